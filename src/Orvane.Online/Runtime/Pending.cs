using System.Collections;
using Tavlo.Engine.Core;

namespace Orvane.Online;

/// <summary>
/// An answer a routine waits for: yield it, and read <see cref="Result"/> once it is done. Yielded, it takes no frame
/// when the answer is already there and otherwise resumes the routine in the frame after the answer came, as a
/// routine polling a local for the answer would.
/// </summary>
public sealed class Pending<T> : IEnumerator
{
    private IEnumerator? body;
    private bool bodyStarted;
    private Routine? request;
    private bool following;

    private Pending()
    {
    }

    /// <summary>Done when <see cref="Complete"/> gives the answer; <paramref name="start"/> receives that method.</summary>
    public static Pending<T> Wait(Action<Action<T>> start)
    {
        var pending = new Pending<T>();
        start(pending.Complete);
        return pending;
    }

    /// <summary>
    /// The answer of a request running as <paramref name="start"/>'s routine: done when the answer comes, or when the
    /// routine ends without one (stopped, or never started), with <see cref="Result"/> left at its default.
    /// </summary>
    public static Pending<T> Of(Func<Action<T>, Routine?> start)
    {
        var pending = new Pending<T>();
        pending.request = start(pending.Complete);
        pending.following = true;
        return pending;
    }

    /// <summary>
    /// A routine body run inside the routine that yields this (not one of its own, so its answer is taken up in the
    /// frame it comes); done when the body has ended, with <see cref="Result"/> at its default if it gave none.
    /// </summary>
    public static Pending<T> Run(Func<Action<T>, IEnumerator> body)
    {
        var pending = new Pending<T>();
        pending.body = body(pending.Complete);
        return pending;
    }

    public bool IsDone { get; private set; }

    /// <summary>The answer; the type's default before it came.</summary>
    public T? Result { get; private set; }

    /// <summary>Gives the answer; later answers are ignored.</summary>
    public void Complete(T result)
    {
        if (IsDone) return;
        Result = result;
        IsDone = true;
    }

    public object? Current { get; private set; }

    public bool MoveNext()
    {
        if (body != null && !bodyStarted)
        {
            bodyStarted = true;
            Current = body;
            return true;
        }
        Current = null;
        // Back here after the body, or checking on the request: either having ended closes the wait.
        if (body != null || (following && request is not { IsDone: false })) IsDone = true;
        return !IsDone;
    }

    public void Reset() => throw new NotSupportedException();
}
