using System.Numerics;

namespace Tinderblade.Platform;

/// <summary>How a full-screen advertisement ended.</summary>
public enum AdvertOutcome
{
    /// <summary>Shown to the end of its countdown.</summary>
    Watched,

    /// <summary>The player skipped or closed it early.</summary>
    Skipped,
}

/// <summary>One advertisement to show: what the card says, how long it runs, whether the player may cut it short.</summary>
public sealed record AdvertRequest
{
    /// <summary>The kind of advertisement, shown under the card's title ("Rewarded video").</summary>
    public required string Kind { get; init; }

    /// <summary>Which placement or ad unit it stands for.</summary>
    public string Detail { get; init; } = "";

    /// <summary>Seconds of real time it runs when watched to the end.</summary>
    public float Seconds { get; init; } = 5f;

    /// <summary>Whether the card has a button that ends it early (reported as skipped).</summary>
    public bool Skippable { get; init; } = true;

    /// <summary>The early button's text: "Skip" for a video, "Close" for an interstitial.</summary>
    public string SkipLabel { get; init; } = "Skip";

    /// <summary>What the countdown says it leads to: "Reward in", "Ends in".</summary>
    public string CountdownLabel { get; init; } = "Ends in";

    /// <summary>Called on the main thread once, in the frame the card goes away.</summary>
    public Action<AdvertOutcome>? Completed { get; init; }
}

/// <summary>
/// Shows test advertisements full screen over the game, for the simulated ad services: a dark
/// backdrop, a card that says "TEST ADVERTISEMENT", what it stands for and a countdown, and a
/// skip or close button. While it shows, the game clock stands still and the card has the
/// input (a <see cref="FocusScope"/>: Enter, Space or the gamepad's A press its button, Escape
/// or B skip it too); afterwards the time scale is put back as it was. The countdown runs on
/// real time, so it also runs over a paused game. One advertisement at a time.
/// </summary>
public sealed class FullScreenAdvert
{
    public const string ObjectName = "Test Advertisement";

    /// <summary>Above every canvas of the game.</summary>
    public const int SortOrder = 30000;

    private readonly Engine engine;
    private AdvertCard? card;

    internal FullScreenAdvert(Engine engine) => this.engine = engine;

    public bool IsShowing => card is { IsShowing: true } c && c.IsLive();

    /// <summary>What is showing now, or null.</summary>
    public AdvertRequest? Current => IsShowing ? card!.Request : null;

    /// <summary>Real seconds left on the countdown of what is showing.</summary>
    public float SecondsLeft => IsShowing ? card!.SecondsLeft : 0f;

    /// <summary>Starts showing an advertisement; false (and nothing shown) while another one shows.</summary>
    public bool Present(AdvertRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (IsShowing) return false;
        if (!card.IsLive()) card = Build();
        card!.Begin(request);
        return true;
    }

    /// <summary>Ends what is showing as skipped, as the player's skip button does.</summary>
    public void Skip()
    {
        if (IsShowing) card!.Skip();
    }

    private AdvertCard Build()
    {
        var sprite = (string name) => engine.Assets.TryGet(typeof(Sprite), name) as Sprite;
        var font = engine.Assets.TryGet(typeof(BitmapFont), "pixel_outline") as BitmapFont;
        var plainFont = engine.Assets.TryGet(typeof(BitmapFont), "pixel") as BitmapFont;

        var root = engine.CreateObject(ObjectName);
        root.SetActive(false);
        root.KeepAcrossSceneLoads();
        root.AddComponent<Canvas>(c => c.SortOrder = SortOrder);

        var backdrop = engine.CreateObject("Backdrop", root);
        backdrop.AddComponent<RectTransform>(r => r.Stretch());
        backdrop.AddComponent<Image>(i => i.Color = new Color(0.03f, 0.03f, 0.06f, 0.94f));

        var panel = engine.CreateObject("Card", root);
        panel.AddComponent<RectTransform>(r => r.Size = new Vector2(340, 190));
        panel.AddComponent<Image>(i =>
        {
            i.Sprite = sprite("ui/panel");
            i.Color = i.Sprite == null ? new Color(0.2f, 0.2f, 0.3f, 1f) : Color.White;
        });

        TextLabel Label(string name, float y, float height, string text, BitmapFont? f, float size, Color color)
        {
            var o = engine.CreateObject(name, panel);
            o.AddComponent<RectTransform>(r =>
            {
                r.AnchorMin = new Vector2(0, 0);
                r.AnchorMax = new Vector2(1, 0);
                r.Pivot = new Vector2(0.5f, 0);
                r.AnchoredPosition = new Vector2(0, y);
                r.Size = new Vector2(-24, height);
            });
            return o.AddComponent<TextLabel>(l =>
            {
                l.Text = text;
                l.Font = f;
                l.FontSize = size;
                l.Alignment = TextAlignment.MiddleCenter;
                l.Color = color;
            });
        }

        var gold = new Color(1f, 0.85f, 0.4f, 1f);
        var pale = new Color(0.9f, 0.9f, 0.95f, 1f);
        Label("Title", 12, 26, "TEST ADVERTISEMENT", font, 24, gold);
        var kind = Label("Kind", 46, 10, "", font, 8, Color.White);
        var detail = Label("Detail", 60, 10, "", plainFont, 8, pale);
        Label("Note", 80, 10, "Nothing real is shown: this build simulates its ad service.", plainFont, 8, pale);
        var countdown = Label("Countdown", 102, 20, "", font, 16, Color.White);

        var button = engine.CreateObject("Skip", panel);
        button.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = new Vector2(0.5f, 1);
            r.AnchorMax = new Vector2(0.5f, 1);
            r.Pivot = new Vector2(0.5f, 1);
            r.AnchoredPosition = new Vector2(0, -14);
            r.Size = new Vector2(96, 24);
        });
        button.AddComponent<Image>(i => i.Sprite = sprite("ui/button"));
        var skip = button.AddComponent<Button>(b => b.OnClick.Add(new ButtonBinding { target = ObjectName, operation = nameof(AdvertCard.Skip) }));
        var skipLabel = engine.CreateObject("Label", button);
        skipLabel.AddComponent<RectTransform>(r => r.Stretch());
        var skipText = skipLabel.AddComponent<TextLabel>(l =>
        {
            l.Font = font;
            l.Alignment = TextAlignment.MiddleCenter;
        });

        root.AddComponent<FocusScope>(s =>
        {
            s.FirstSelected = skip;
            s.BackButton = skip;
        });
        return root.AddComponent<AdvertCard>(c =>
        {
            c.kind = kind;
            c.detail = detail;
            c.countdown = countdown;
            c.skipButton = button;
            c.skipText = skipText;
        });
    }
}

/// <summary>The behaviour of the test advertisement's card: its countdown and its end.</summary>
public sealed class AdvertCard : Behaviour
{
    internal TextLabel kind = null!;
    internal TextLabel detail = null!;
    internal TextLabel countdown = null!;
    internal SceneObject skipButton = null!;
    internal TextLabel skipText = null!;
    private float timeScaleBefore = 1f;
    private int shownSeconds = -1;
    private string countdownWords = "";

    internal AdvertRequest? Request { get; private set; }

    internal bool IsShowing => Request != null;

    internal float SecondsLeft { get; private set; }

    internal void Begin(AdvertRequest request)
    {
        Request = request;
        countdownWords = request.CountdownLabel + " ";
        SecondsLeft = MathF.Max(0f, request.Seconds);
        shownSeconds = -1;
        kind.Text = request.Kind;
        detail.Text = request.Detail;
        skipText.Text = request.SkipLabel;
        skipButton.SetActive(request.Skippable);
        ShowCountdown();
        timeScaleBefore = Clock.TimeScale;
        Clock.TimeScale = 0f;
        SceneObject.SetActive(true);
    }

    /// <summary>The card's button: ends the advertisement early.</summary>
    public void Skip()
    {
        if (Request is { Skippable: true }) End(AdvertOutcome.Skipped);
    }

    protected internal override void OnFrame()
    {
        if (Request == null) return;
        SecondsLeft -= Clock.UnscaledDeltaTime;
        if (SecondsLeft <= 0f)
        {
            End(AdvertOutcome.Watched);
            return;
        }
        ShowCountdown();
    }

    // The text changes once a second, not once a frame.
    private void ShowCountdown()
    {
        var whole = (int)MathF.Ceiling(SecondsLeft);
        if (whole == shownSeconds) return;
        shownSeconds = whole;
        countdown.SetText(countdownWords, whole);
    }

    private void End(AdvertOutcome outcome)
    {
        var request = Request!;
        Request = null;
        SceneObject.SetActive(false);
        Clock.TimeScale = timeScaleBefore;
        request.Completed?.Invoke(outcome);
    }
}
