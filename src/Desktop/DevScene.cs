/*
 * Builds a small test scene in code: a camera, a tinted backdrop, a tile map, three sprites and a
 * canvas of UI elements. Build appends only the top-level objects to the caller's list; UI
 * elements are reached through their parent, the canvas or the bar. Sprites are looked up by name
 * in the engine's assets, so those must be available first.
 */
using System.Numerics;
using Tinderblade.Platform;

namespace Tinderblade.Desktop;

// Temporary: a scene built in code to look at the painters until the content scenes exist.
internal static class DevScene
{
    public static void Build(Engine engine, List<SceneObject> roots)
    {
        Sprite S(string n) => engine.Assets.Get<Sprite>(n);
        var cam = new SceneObject("Camera");
        cam.AddComponent<Camera2D>(c => c.BackgroundColor = new Color(0.3f, 0.5f, 0.7f));
        cam.Transform.LocalPosition = new Vector3(2, 2, 0);
        roots.Add(cam);
        var bg = new SceneObject("Parallax");
        bg.AddComponent<ParallaxLayer>(p => { p.Sprite = S("player/death_4"); p.Factor = new Vector2(0.3f, 0.3f); p.Color = new Color(0.5f, 0.5f, 0.8f); });
        roots.Add(bg);
        var tiles = new SceneObject("Tiles");
        tiles.Transform.LocalPosition = new Vector3(-8, -4, 0);
        tiles.AddComponent<TileMapRenderer>(t =>
        {
            // Rows are eight characters wide, and only # has a legend entry; the spaces have none.
            t.Rows = new List<string> { "#      #", "##  ####", "########" };
            t.Legend = new Dictionary<string, Sprite> { ["#"] = S("player/idle_0") };
        });
        roots.Add(tiles);
        for (var i = 0; i < 3; i++)
        {
            var p = new SceneObject("P" + i);
            // The three stand at x = -3, 1 and 5: one plain, one turned half round about y, one
            // tilted 30 degrees and tinted.
            p.Transform.LocalPosition = new Vector3(-3 + i * 4, 0, 0);
            if (i == 1) p.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
            if (i == 2) p.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
            // The lambda captures the loop's single i, so the tint relies on AddComponent running
            // it before i advances.
            p.AddComponent<SpriteRenderer>(r => { r.Sprite = S("player/run_2"); r.Color = i == 2 ? new Color(1, 0.6f, 0.6f, 0.8f) : Color.White; });
            roots.Add(p);
        }
        var canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        roots.Add(canvasObj);
        // The anchor doubles as the pivot, so pos is the offset between matching corners of canvas
        // and element.
        SceneObject Ui(string name, Vector2 anchor, Vector2 pos, Vector2 size)
        {
            var o = new SceneObject(name);
            o.SetParent(canvasObj, false);
            o.AddComponent<RectTransform>(r => { r.Anchor(anchor); r.Pivot = anchor; r.AnchoredPosition = pos; r.Size = size; });
            return o;
        }
        Ui("Title", new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(300, 20)).AddComponent<TextLabel>(t => { t.Text = "TINDERBLADE 0123 The quick brown fox!"; t.Alignment = TextAlignment.MiddleCenter; t.FontSize = 10; });
        Ui("Dial", new Vector2(1, 1), new Vector2(-10, -10), new Vector2(40, 40)).AddComponent<Image>(i => { i.FillMethod = FillMethod.Radial; i.FillAmount = 0.62f; i.Color = new Color(1, 0.8f, 0.2f, 0.9f); });
        var bar = Ui("Bar", new Vector2(0, 0), new Vector2(10, 10), new Vector2(120, 12));
        bar.AddComponent<Image>(i => i.Color = new Color(0.1f, 0.1f, 0.1f, 0.8f));
        var fillObj = new SceneObject("Fill");
        fillObj.SetParent(bar, false);
        // Stretched over the bar, not sized by Ui, so the fill follows its parent.
        fillObj.AddComponent<RectTransform>(r => r.Stretch());
        var fill = fillObj.AddComponent<Image>(i => { i.FillMethod = FillMethod.Horizontal; i.Color = new Color(0.8f, 0.15f, 0.2f); });
        // The slider takes the fill's Image, which must therefore exist first.
        bar.AddComponent<Slider>(s => { s.MaxValue = 10; s.Value = 7; s.Fill = fill; });
        // With its pivot at -60 it ends 10 short of the dial, which covers -50 to -10.
        var btn = Ui("Jump", new Vector2(1, 1), new Vector2(-60, -10), new Vector2(40, 40));
        btn.AddComponent<Image>(i => i.Color = new Color(0.9f, 0.9f, 0.9f, 0.6f));
        btn.AddComponent<Button>(b => b.Action = "jump");
    }
}
