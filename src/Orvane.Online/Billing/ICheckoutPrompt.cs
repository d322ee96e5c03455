namespace Orvane.Online;

/// <summary>What the game shows while the player pays in the browser.</summary>
public sealed record CheckoutPromptRequest(string Title, string Price);

/// <summary>
/// One showing of the checkout prompt. The store client sets it from its own threads; the view reads it every frame,
/// so nothing of the view is touched off the main thread.
/// </summary>
public sealed class CheckoutPromptTicket
{
    private volatile bool closed;
    private volatile string address = "";

    public bool IsClosed => closed;
    /// <summary>The checkout page once it is known ("" before); Open again uses it.</summary>
    public string Address { get => address; set => address = value ?? ""; }

    /// <summary>Ends the showing; the view hides on its next frame.</summary>
    public void Close() => closed = true;
}

/// <summary>Tells the player that the browser has been opened for payment and offers Cancel and Open again.</summary>
public interface ICheckoutPrompt
{
    /// <summary>Main thread. <paramref name="onCancel"/> and <paramref name="onReopen"/> run on the main thread.</summary>
    CheckoutPromptTicket Show(CheckoutPromptRequest request, Action onCancel, Action<string> onReopen);
}
