using System.Numerics;
using Tavlo.Engine.Core;
using Tavlo.Engine.Rendering;
using Tavlo.Engine.UI;

namespace Orvane.Online;

/// <summary>
/// The start scene's part of the loading screen: its own canvas, the backdrop, the game's name and the progress bar
/// "ProgressBar". The status line and the error panel are the loading screen's own run-time elements.
/// </summary>
public static class LoadingScreenBuilder
{
    /// <summary>Above the game's screens, below the login screen, the chooser and toasts.</summary>
    public const int SortOrder = 4000;
    /// <summary>The loading screen's sizes are laid out for a 540 × 960 screen.</summary>
    public static readonly Vector2 ReferenceResolution = new(540, 960);
    /// <summary>The widest the loading screen's parts grow, in its canvas units (a portrait window is 540 wide).</summary>
    public const float ColumnWidth = 600;

    private static readonly Color Backdrop = Color.Hex("#1C3553");
    private static readonly Color BackdropGlow = Color.Hex("#2A5C8F");
    private static readonly Color Track = new(1, 1, 1, 0.18f);
    private static readonly Color Fill = Color.Hex("#FFC83D");

    public static LoadingView Build(World world, OnlineHostServices? hostServices)
    {
        var canvas = UiFactory.CreateCanvas(world, "LoadingCanvas", SortOrder);
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        scaler.ReferenceResolution = ReferenceResolution;

        var rect = UiFactory.CreateRect("LoadingView", canvas.Transform).Stretch();
        var backdrop = rect.GameObject.AddComponent<Image>();
        backdrop.Color = Backdrop;

        var glow = UiFactory.CreateImage("Glow", rect.Transform, BackdropGlow);
        glow.RaycastTarget = false;
        glow.CornerRadius = 240;
        glow.RectTransform.Place(new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(480, 480));
        glow.Color = new Color(BackdropGlow.R, BackdropGlow.G, BackdropGlow.B, 0.55f);

        var title = UiFactory.CreateText("GameTitle", rect.Transform, "Tavlo", 76, Color.White);
        title.FontStyle = FontStyle.Bold;
        title.RectTransform.SetAnchors(new Vector2(0.1f, 0.58f), new Vector2(0.9f, 0.7f));
        title.RectTransform.OffsetMin = Vector2.Zero;
        title.RectTransform.OffsetMax = Vector2.Zero;
        var tagline = UiFactory.CreateText("Tagline", rect.Transform, "Stack, match and clear", 22, new Color(1, 1, 1, 0.75f));
        tagline.RectTransform.SetAnchors(new Vector2(0.1f, 0.53f), new Vector2(0.9f, 0.58f));
        tagline.RectTransform.OffsetMin = Vector2.Zero;
        tagline.RectTransform.OffsetMax = Vector2.Zero;

        var track = UiFactory.CreateImage("ProgressTrack", rect.Transform, Track);
        track.RaycastTarget = false;
        track.CornerRadius = 9;
        track.RectTransform.SetAnchors(new Vector2(0.15f, 0.29f), new Vector2(0.85f, 0.29f));
        track.RectTransform.OffsetMin = new Vector2(0, -9);
        track.RectTransform.OffsetMax = new Vector2(0, 9);

        var bar = UiFactory.CreateImage("ProgressBar", rect.Transform, Fill);
        bar.RaycastTarget = false;
        bar.CornerRadius = 9;
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0;
        bar.RectTransform.SetAnchors(new Vector2(0.15f, 0.29f), new Vector2(0.85f, 0.29f));
        bar.RectTransform.OffsetMin = new Vector2(0, -9);
        bar.RectTransform.OffsetMax = new Vector2(0, 9);

        // Inactive while the component is added, so the host services are set before its creation hook.
        rect.GameObject.SetActive(false);
        var view = rect.GameObject.AddComponent<LoadingView>();
        view.loadingBar = bar;
        view.hostServices = hostServices;
        rect.GameObject.SetActive(true);

        // A wide window keeps the title, the bar, the status line and the error panel a column of bounded width.
        foreach (var part in new[] { title.Transform, tagline.Transform, track.Transform, bar.Transform, rect.Transform.Find(LoadingView.StatusName),
                     rect.Transform.Find(LoadingView.OverlayName + "/" + LoadingView.PanelName) })
            part?.GameObject.AddComponent<WidthLimit>().MaxWidth = ColumnWidth;
        return view;
    }
}
