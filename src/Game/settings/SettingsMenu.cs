/*
 * Builds the settings screen in code the first time it is opened, then shows and hides the same
 * objects. Its buttons call back into the public operations by name, with a string argument such
 * as "masterVolume:1" or "left:key:0". Those edit the player's settings through PlayerSettings,
 * which applies and saves them, and Refresh then rewrites the labels from the settings. Rebinding
 * spans frames: Capture marks a slot as waiting, and OnFrame reads input until a press is bound or
 * the wait is given up. The ids in the arguments are also the keys of the label dictionaries, so
 * they must agree throughout.
 */
using System.Numerics;
using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>
/// The settings screen and its controls page, opened from the main menu and the pause panel
/// (a button calling <see cref="Open"/>). Every row is a button, so mouse, touch, keyboard and
/// gamepad reach it alike, with the menus' focus frame; Escape or the gamepad's B go back.
/// The screen is built here from the settings it shows, so the rows of the controls page are
/// always those of content/input.yaml. Changes apply at once and are written to settings.json.
/// </summary>
public class SettingsMenu : Behaviour
{
    /// <summary>Shown from the start (a scene that is only the settings screen).</summary>
    public bool openOnStart;

    public const string CaptureText = "press a key";
    public const string CapturePadText = "press a button";

    private static readonly Color Gold = new(1f, 0.91f, 0.66f, 1f);
    private static readonly Color Dim = new(0.043f, 0.043f, 0.078f, 0.8f);

    /// <summary>
    /// Null until Build has run, which makes it the test for whether the page, label and scope
    /// fields below hold anything. Code that touches them checks root or IsOpen first.
    /// </summary>
    private SceneObject? root;
    private SceneObject settingsPage = null!;
    private SceneObject controlsPage = null!;
    private SceneObject captureScope = null!;
    private TextLabel message = null!;
    private TextLabel settingsHint = null!;
    private TextLabel controlsHint = null!;
    /// <summary>
    /// The label showing each setting's value, by the same id that Step and Toggle take.
    /// </summary>
    private readonly Dictionary<string, TextLabel> values = new();
    /// <summary>
    /// Keyed by the full slot id, "name:key:0" or "name:pad:0", which is also the argument its
    /// button passes to Capture.
    /// </summary>
    private readonly Dictionary<string, (TextLabel Label, Button Button)> slots = new();
    private BitmapFont? font;
    private Sprite? panelSprite;
    private Sprite? buttonSprite;
    /// <summary>
    /// The device the two hint lines are worded for. OnFrame compares it with the last device used
    /// and rewrites the hints when they differ.
    /// </summary>
    private InputDevice promptDevice = (InputDevice)(-1);

    // The slot being captured: name, keyboard or gamepad, slot index.
    private string? captureName;
    /// <summary>
    /// This and the slot index mean something just while captureName is set.
    /// </summary>
    private bool captureGamepad;
    private int captureSlot;
    /// <summary>
    /// The button that started the capture. It outlives a finished capture by one frame, so that
    /// OnFrame can give it the focus back.
    /// </summary>
    private Button? focusAfterCapture;

    public bool IsOpen => root is { ActiveSelf: true };

    /// <summary>
    /// IsOpen is tested first because controlsPage is null until Build has run.
    /// </summary>
    public bool ControlsShown => IsOpen && controlsPage.ActiveSelf;

    /// <summary>The slot waiting for a key or a button, as "name:key:0" or "name:pad:0"; null when none.</summary>
    public string? Capturing => captureName == null ? null : $"{captureName}:{(captureGamepad ? "pad" : "key")}:{captureSlot}";

    /// <summary>The line under the controls: what the last rebinding did, or what to press.</summary>
    public string Message => message.Text;

    /// <summary>
    /// Open tests Current itself and logs. Code that comes through here throws instead when no
    /// settings are open.
    /// </summary>
    private static PlayerSettings Settings => PlayerSettings.Current
        ?? throw new InvalidOperationException("the player's settings are not open on this engine");

    protected override void OnCreate()
    {
        // Fetched before OnStartup, which may already open the screen and so build it with these.
        // An asset of another type becomes null through the cast.
        font = Engine.Assets.TryGet(typeof(BitmapFont), "pixel_outline") as BitmapFont;
        panelSprite = Engine.Assets.TryGet(typeof(Sprite), "ui/panel") as Sprite;
        buttonSprite = Engine.Assets.TryGet(typeof(Sprite), "ui/button") as Sprite;
    }

    protected override void OnStartup()
    {
        if (openOnStart) Open();
    }

    // ---- operations for buttons ----

    public void Open()
    {
        if (PlayerSettings.Current == null)
        {
            Engine.Log.Error($"SettingsMenu on \"{SceneObject.Path}\": the player's settings are not open on this engine");
            return;
        }
        // Built on first use, from the settings and bindings in force then.
        if (root == null) Build();
        root!.SetActive(true);
        // The pages keep their active flags while the screen is closed, so one closed on the
        // controls page must be put back to the settings page here.
        ShowPage(controls: false);
        Refresh();
    }

    public void Close()
    {
        if (root == null) return;
        // A capture left waiting would go on reading keys as soon as the screen was opened again.
        CancelCapture();
        root.SetActive(false);
    }

    public void ShowControls()
    {
        if (root != null) ShowPage(controls: true);
    }

    public void ShowSettings()
    {
        if (root == null) return;
        // The waiting slot goes back to its key name before the page is hidden.
        CancelCapture();
        ShowPage(controls: false);
    }

    /// <summary>"masterVolume:1" turns a volume up a step of 10, "gameSpeed:-1" the speed down 10 %; both stop at their ends.</summary>
    public void Step(string argument)
    {
        // "gameSpeed:-1" splits into "gameSpeed" and -1. The argument must hold a colon followed
        // by a whole number, or the slicing or parsing throws. The invariant culture keeps the
        // minus sign independent of the player's locale.
        var (what, by) = (argument[..argument.IndexOf(':')], int.Parse(argument[(argument.IndexOf(':') + 1)..], System.Globalization.CultureInfo.InvariantCulture));
        Settings.Change(s =>
        {
            // 100 plus a step gives 110 and is held at 100. Moving in steps of 10 from a multiple
            // of 10 keeps the value one that IsVolume accepts when the file is read again.
            static int Volume(int v, int by) => Math.Clamp(v + by * GameSettings.VolumeStep, 0, 100);
            switch (what)
            {
                case "masterVolume": s.MasterVolume = Volume(s.MasterVolume, by); break;
                case "musicVolume": s.MusicVolume = Volume(s.MusicVolume, by); break;
                case "effectsVolume": s.EffectsVolume = Volume(s.EffectsVolume, by); break;
                case "gameSpeed":
                    // GameSpeeds runs from high to low, so its last entry, 60, is the lower bound
                    // and its first, 100, the upper. Clamp throws if they are swapped, so the
                    // array's order matters. One step down from 60 gives 50, held at 60. The 10
                    // matches the spacing of the list, so the result is an entry of it.
                    s.GameSpeed = Math.Clamp(s.GameSpeed + by * 10, GameSettings.GameSpeeds[^1], GameSettings.GameSpeeds[0]);
                    break;
            }
        });
        Refresh();
    }

    /// <summary>"fullScreen", "screenShake" switch on and off; "touchButtons" goes auto, always, never.</summary>
    public void Toggle(string what)
    {
        Settings.Change(s =>
        {
            switch (what)
            {
                case "fullScreen": s.FullScreen = !s.FullScreen; break;
                case "screenShake": s.ScreenShake = !s.ScreenShake; break;
                case "touchButtons":
                    // Never falls to the last arm and closes the circle at Auto.
                    s.TouchButtons = s.TouchButtons switch
                    {
                        TouchButtonsMode.Auto => TouchButtonsMode.Always,
                        TouchButtonsMode.Always => TouchButtonsMode.Never,
                        _ => TouchButtonsMode.Auto,
                    };
                    break;
            }
        });
        Refresh();
    }

    public void ResetToDefaults()
    {
        if (root == null) return;
        // Refresh passes over a waiting slot, so the capture must end before the default bindings
        // can show in it.
        CancelCapture();
        Settings.Change(s => s.ResetToDefaults());
        message.Text = "Everything is as the game came";
        Refresh();
    }

    /// <summary>Waits for the next key ("name:key:0") or gamepad button ("name:pad:0") for that slot; Escape cancels.</summary>
    public void Capture(string argument)
    {
        if (root == null) return;
        // "left:key:1" becomes the name left, the keyboard and slot 1. The name itself must hold
        // no colon, since the parts are taken by position.
        var parts = argument.Split(':');
        captureName = parts[0];
        captureGamepad = parts[1] == "pad";
        captureSlot = int.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture);
        // With no such id the tuple is left at its default, so its label is null. The capture
        // still runs, without a label to write to or a button to focus afterwards.
        focusAfterCapture = slots.TryGetValue(argument, out var slot) ? slot.Button : null;
        if (slot.Label != null)
        {
            slot.Label.Text = captureGamepad ? CapturePadText : CaptureText;
            slot.Label.Color = Gold;
        }
        message.Text = captureGamepad
            ? $"Press a gamepad button for {captureName} (Escape cancels)"
            : $"Press a key for {captureName} (Escape cancels)";
        // An empty focus scope on top: the key that comes is the binding, not a move of the focus.
        captureScope.SetActive(true);
    }

    // ---- frames ----

    protected override void OnFrame()
    {
        if (!IsOpen) return;
        if (Input.LastDevice != promptDevice) ShowPrompts(Input.LastDevice);
        // While a slot waits, input goes to the capture. In the next frame after it ends, this
        // branch returns the focus to the slot's button, and clearing the field makes that happen
        // once.
        if (captureName != null) ReadCapture();
        else if (focusAfterCapture != null)
        {
            Engine.System<UISystem>().Focus(focusAfterCapture);
            focusAfterCapture = null;
        }
    }

    /// <summary>
    /// Takes this frame's presses in order and stops at the first that settles the matter. Pointer
    /// presses are looked at only when none did.
    /// </summary>
    private void ReadCapture()
    {
        var edges = Input.Edges;
        for (int i = 0; i < edges.Count; i++)
        {
            var e = edges[i];
            // Releases are passed over, so letting go of the key that picked the slot binds
            // nothing.
            if (!e.Down) continue;
            // Tested before the filter below, which would skip a keyboard press during a gamepad
            // capture, so Escape cancels both kinds.
            if (e.Key == Key.Escape)
            {
                message.Text = "Nothing changed";
                EndCapture();
                return;
            }
            // A press from the other kind of device has None in the field wanted here, so the slot
            // goes on waiting.
            if (captureGamepad ? e.Pad == GamepadButton.None : e.Key == Key.None) continue;
            var page = Settings.Rebinding();
            // A slot past the end of the list appends. For a name with one key, a new key captured
            // in its third slot (index 2) becomes the second key and shows in the second slot.
            var result = captureGamepad ? page.AssignGamepad(captureName!, captureSlot, e.Pad) : page.AssignKey(captureName!, captureSlot, e.Key);
            message.Text = result.Message;
            if (result.Outcome == RebindOutcome.Refused) return; // still waiting: another key may do
            // The rebinding has already edited the overlay inside the settings, so Commit applies
            // and saves it without another edit. An Unchanged result closes the capture without
            // writing the file.
            if (result.Changed) Settings.Commit();
            EndCapture();
            return;
        }
        // A click or a touch anywhere gives up, for a player without the keyboard at hand.
        var pointers = Input.PointerEvents;
        // Only a new press counts, so the release of the click that picked the slot does not
        // cancel it.
        for (int i = 0; i < pointers.Count; i++)
            if (pointers[i].Phase == PointerPhase.Down)
            {
                message.Text = "Nothing changed";
                EndCapture();
                return;
            }
    }

    /// <summary>
    /// Ends a capture that ran its course and leaves focusAfterCapture set for OnFrame. The name is
    /// cleared before Refresh, which would otherwise skip this slot and leave the prompt in it.
    /// </summary>
    private void EndCapture()
    {
        captureName = null;
        captureScope.SetActive(false);
        Refresh();
    }

    /// <summary>
    /// Drops a capture because the page is changing or closing, and the pending focus with it. It
    /// does nothing when no slot is waiting, so callers need not check.
    /// </summary>
    private void CancelCapture()
    {
        if (captureName == null || root == null) return;
        captureName = null;
        focusAfterCapture = null;
        captureScope.SetActive(false);
        Refresh();
    }

    // ---- what is shown ----

    private void ShowPage(bool controls)
    {
        // One flag drives both pages, so exactly one of them is active after this.
        settingsPage.SetActive(!controls);
        controlsPage.SetActive(controls);
        if (controls) message.Text = "Choose a key to change it";
        Refresh();
    }

    private void ShowPrompts(InputDevice device)
    {
        promptDevice = device;
        // Anything but a gamepad gets the keyboard wording, InputDevice.None included.
        bool pad = device == InputDevice.Gamepad;
        settingsHint.Text = pad ? "A changes   B goes back" : "Enter or click changes   Escape goes back";
        controlsHint.Text = pad ? "A picks a slot   B goes back" : "Enter or click picks a slot   Escape goes back";
    }

    /// <summary>
    /// Rewrites the value and slot labels from the settings in force. Labels hold no state of their
    /// own, so an operation that changes a setting calls this afterwards. Before Build, or without
    /// open settings, it does nothing.
    /// </summary>
    private void Refresh()
    {
        if (root == null || PlayerSettings.Current is not { } current) return;
        var s = current.Values;
        Set("masterVolume", s.MasterVolume.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Set("musicVolume", s.MusicVolume.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Set("effectsVolume", s.EffectsVolume.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Set("fullScreen", s.FullScreen ? "ON" : "OFF");
        Set("touchButtons", SettingsFile.TouchModeText(s.TouchButtons).ToUpperInvariant());
        Set("screenShake", s.ScreenShake ? "ON" : "OFF");
        Set("gameSpeed", $"{s.GameSpeed}%");
        var page = current.Rebinding();
        foreach (var (id, (label, _)) in slots)
        {
            var parts = id.Split(':');
            int slot = int.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture);
            // The waiting slot keeps its gold prompt, even when a refused key leaves it waiting.
            if (captureName == parts[0] && (captureGamepad == (parts[1] == "pad")) && captureSlot == slot) continue;
            // Undoes the gold that Capture gave the label.
            label.Color = Color.White;
            if (parts[1] == "pad")
            {
                var pads = page.GamepadOf(parts[0]);
                label.Text = slot < pads.Count ? pads[slot].ToString() : "-";
            }
            else
            {
                var keys = page.KeysOf(parts[0]);
                // A name with a single key shows that key and then "-" in its other two slots.
                label.Text = slot < keys.Count ? keys[slot].ToString() : "-";
            }
        }
    }

    private void Set(string id, string text)
    {
        if (values.TryGetValue(id, out var label)) label.Text = text;
    }

    // ---- building ----

    private void Build()
    {
        // The field is set at once because Page reads it to find its parent.
        var root = this.root = Engine.CreateObject("Settings Canvas", SceneObject);
        // Kept inactive while the parts are added; Open switches it on once Build is done.
        root.SetActive(false);
        root.Layer = SceneObject.Layer;
        root.AddComponent<Canvas>(c => c.SortOrder = 50);
        var dim = Child(root, "Dim", Vector2.Zero, Vector2.Zero, stretch: true);
        dim.AddComponent<Image>(i => i.Color = Dim);

        settingsPage = Page("Settings Page", "SETTINGS", new Vector2(300, 300));
        var box = settingsPage.FindChild("Box")!;
        (string Id, string Label, bool Stepped)[] rows =
        {
            ("masterVolume", "MASTER VOLUME", true),
            ("musicVolume", "MUSIC VOLUME", true),
            ("effectsVolume", "EFFECTS VOLUME", true),
            ("fullScreen", "FULL SCREEN", false),
            ("touchButtons", "TOUCH BUTTONS", false),
            ("screenShake", "SCREEN SHAKE", false),
            ("gameSpeed", "GAME SPEED", true),
        };
        Button? first = null;
        for (int i = 0; i < rows.Length; i++)
        {
            var (id, text, stepped) = rows[i];
            // Rows are 26 apart from 40, so the seventh starts at 196 and ends at 216, above the
            // buttons at 230. Another row means moving those down and making the box taller.
            float y = 40 + i * 26;
            Label(box, text + " label", text, new Vector2(16, y), new Vector2(130, 20), TextAlignment.MiddleLeft, Color.White);
            if (stepped)
            {
                // The id must have a case in Step, as the id of an unstepped row must in Toggle,
                // and a Set call in Refresh to show its value.
                var down = MakeButton(box, id + " down", "<", new Vector2(168, y), new Vector2(24, 20), "Step", id + ":-1");
                values[id] = Label(box, id, "", new Vector2(194, y), new Vector2(64, 20), TextAlignment.MiddleCenter, Gold);
                MakeButton(box, id + " up", ">", new Vector2(260, y), new Vector2(24, 20), "Step", id + ":1");
                // The focus starts on the "<" of the first stepped row, the master volume.
                first ??= down;
            }
            else
            {
                var b = MakeButton(box, id, "", new Vector2(168, y), new Vector2(116, 20), "Toggle", id);
                // A switched setting shows its value on the button itself, so the button is made
                // without text and its inner label is registered.
                values[id] = b.SceneObject.FindChild("Label")!.GetComponent<TextLabel>()!;
            }
        }
        MakeButton(box, "Controls", "CONTROLS", new Vector2(16, 230), new Vector2(130, 22), "ShowControls", null);
        MakeButton(box, "Defaults", "RESET TO DEFAULTS", new Vector2(154, 230), new Vector2(130, 22), "ResetToDefaults", null);
        var back = MakeButton(box, "Back", "BACK", new Vector2(85, 258), new Vector2(130, 22), "Close", null);
        settingsHint = Label(box, "Hint", "", new Vector2(0, 282), new Vector2(300, 14), TextAlignment.MiddleCenter, new Color(0.75f, 0.75f, 0.8f, 1f));
        // The back button carries the operation that leaves the page: Close here, ShowSettings on
        // the controls page.
        settingsPage.AddComponent<FocusScope>(f => { f.FirstSelected = first; f.BackButton = back; });

        controlsPage = Page("Controls Page", "CONTROLS", new Vector2(ControlsWidth, 320));
        var cbox = controlsPage.FindChild("Box")!;
        Label(cbox, "Keys head", "KEYBOARD", new Vector2(KeyColumn, 34), new Vector2(KeySlots * SlotPitch - 4, 14), TextAlignment.MiddleCenter, Gold);
        Label(cbox, "Pad head", "GAMEPAD", new Vector2(PadColumn, 34), new Vector2(PadWidth, 14), TextAlignment.MiddleCenter, Gold);
        // The rows are fixed at build time. Later rebindings change what the slots show, not which
        // names there are.
        var names = Settings.Rebinding().Names;
        Button? firstSlot = null;
        for (int i = 0; i < names.Count; i++)
        {
            var name = names[i];
            float y = 50 + i * 24;
            Label(cbox, name + " label", name.ToUpperInvariant(), new Vector2(16, y), new Vector2(130, 20), TextAlignment.MiddleLeft, Color.White);
            for (int k = 0; k < KeySlots; k++) AddSlot(cbox, $"{name}:key:{k}", new Vector2(KeyColumn + k * SlotPitch, y), new Vector2(SlotPitch - 4, 20), ref firstSlot);
            AddSlot(cbox, $"{name}:pad:0", new Vector2(PadColumn, y), new Vector2(PadWidth, 20), ref firstSlot);
        }
        // The message follows the last row, while Back stays at 276. Eight names put it at 50 +
        // 192 + 2 = 244, ending at 258.
        message = Label(cbox, "Message", "", new Vector2(0, 50 + names.Count * 24 + 2), new Vector2(ControlsWidth, 14), TextAlignment.MiddleCenter, Gold);
        var cback = MakeButton(cbox, "Back", "BACK", new Vector2((ControlsWidth - 130) / 2, 276), new Vector2(130, 22), "ShowSettings", null);
        controlsHint = Label(cbox, "Hint", "", new Vector2(0, 300), new Vector2(ControlsWidth, 14), TextAlignment.MiddleCenter, new Color(0.75f, 0.75f, 0.8f, 1f));
        controlsPage.AddComponent<FocusScope>(f => { f.FirstSelected = firstSlot; f.BackButton = cback; });

        // A child of the controls page, so it is hidden together with it. It starts inactive, and
        // Capture switches it on while a slot waits.
        captureScope = Engine.CreateObject("Capture", controlsPage);
        captureScope.AddComponent<FocusScope>();
        captureScope.SetActive(false);
        // Comes last because it writes to both hint labels, which must exist by then.
        ShowPrompts(InputDevice.None);
    }

    // The controls page: three key slots (the jump has three keys) and one gamepad slot a row.
    private const int KeySlots = 3;
    /// <summary>
    /// PadColumn works out to 124 + 3 * 78 + 4 = 362, and the gamepad slot ends at 456 of the 470
    /// wide page. A fourth key slot would push that end to 534, so ControlsWidth would have to grow
    /// too.
    /// </summary>
    private const float ControlsWidth = 470, KeyColumn = 124, SlotPitch = 78, PadColumn = KeyColumn + KeySlots * SlotPitch + 4, PadWidth = 94;

    /// <summary>
    /// The id serves as object name, dictionary key and button argument at once, which is how
    /// Capture finds the label of the slot that was clicked. The first slot added becomes the
    /// page's starting focus through the ref parameter.
    /// </summary>
    private void AddSlot(SceneObject box, string id, Vector2 at, Vector2 size, ref Button? first)
    {
        var b = MakeButton(box, id, "", at, size, "Capture", id);
        slots[id] = (b.SceneObject.FindChild("Label")!.GetComponent<TextLabel>()!, b);
        first ??= b;
    }

    /// <summary>
    /// Makes a page that fills the canvas, with a titled box of the given size inside it. Callers
    /// fetch the box by its name, "Box", and place their contents in that.
    /// </summary>
    private SceneObject Page(string name, string title, Vector2 size)
    {
        var page = Child(root!, name, Vector2.Zero, Vector2.Zero, stretch: true);
        var box = Engine.CreateObject("Box", page);
        box.AddComponent<RectTransform>(r => r.Size = size);
        box.AddComponent<Image>(i => i.Sprite = panelSprite);
        Label(box, "Title", title, new Vector2(0, 8), new Vector2(size.X, 24), TextAlignment.MiddleCenter, Gold, fontSize: 24);
        return page;
    }

    /// <summary>
    /// Places an object by its top left corner, measured from that of its parent. With stretch the
    /// position and size are ignored and it fills the parent.
    /// </summary>
    private SceneObject Child(SceneObject parent, string name, Vector2 topLeft, Vector2 size, bool stretch = false)
    {
        var o = Engine.CreateObject(name, parent);
        o.AddComponent<RectTransform>(r =>
        {
            if (stretch)
            {
                r.Stretch();
                return;
            }
            r.Anchor(Vector2.Zero);
            r.Pivot = Vector2.Zero;
            r.AnchoredPosition = topLeft;
            r.Size = size;
        });
        return o;
    }

    private TextLabel Label(SceneObject parent, string name, string text, Vector2 topLeft, Vector2 size, TextAlignment alignment, Color color, float fontSize = 8f) =>
        Child(parent, name, topLeft, size).AddComponent<TextLabel>(t =>
        {
            t.Text = text;
            t.Font = font;
            t.FontSize = fontSize;
            t.Alignment = alignment;
            t.Color = color;
        });

    private Button MakeButton(SceneObject parent, string name, string text, Vector2 topLeft, Vector2 size, string operation, string? argument)
    {
        var o = Child(parent, name, topLeft, size);
        o.AddComponent<Image>(i => i.Sprite = buttonSprite);
        // Build and AddSlot look this child up by the name "Label" to change the button's text
        // later.
        var label = Engine.CreateObject("Label", o);
        label.AddComponent<RectTransform>(r => r.Stretch());
        label.AddComponent<TextLabel>(t =>
        {
            t.Text = text;
            t.Font = font;
            t.Alignment = TextAlignment.MiddleCenter;
        });
        // The button reaches its operation through this object's path and a method name in text,
        // so renaming Step, Toggle, Capture or another operation means changing the strings passed
        // in as well. The path is taken once, when the screen is built.
        return o.AddComponent<Button>(b => b.OnClick.Add(new ButtonBinding { target = SceneObject.Path, operation = operation, argument = argument }));
    }
}
