/*
 * Tests clicks and canvas layout by pressing at screen positions and by asking for the computed
 * rectangles. Each ButtonTests instance starts with one canvas and an empty click list; MakeButton
 * adds buttons whose handlers write their name into that list, so it shows which handlers ran and
 * in what order. CanvasTests uses no input and compares scale factors and rectangles with numbers
 * worked out by hand. The order in which objects are made matters, because later ones lie on top.
 */
using System.Numerics;
using Platform;
using Xunit;

namespace RunwayRush.Tests.Platform;

public class ButtonTests : EngineTest
{
    readonly SceneObject canvas;
    readonly List<string> clicks = new();

    public ButtonTests()
    {
        canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();
    }

    /// <summary>
    /// The position is an offset from the middle of the parent, so Vector2.Zero lies under Centre.
    /// Without a parent the button goes onto the shared canvas, above those made before it.
    /// </summary>
    SceneObject MakeButton(string name, Vector2 position, Vector2 size, Transform parent = null)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent ?? canvas.Transform);
        var rt = o.AddComponent<RectTransform>();
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        o.AddComponent<Image>();
        o.AddComponent<Button>().AddListener(() => clicks.Add(name));
        return o;
    }

    // Canvas centre at the reference resolution is (540, 960).
    static readonly Vector2 Centre = new(540, 960);

    /// <summary>
    /// A 200 by 100 button reaches 100 to each side and 50 up and down from the centre: (90, 40) is
    /// inside, (110, 0) is not.
    /// </summary>
    [Fact]
    public void DownAndUpInsideClicksOnce()
    {
        MakeButton("Play", Vector2.Zero, new Vector2(200, 100));
        Host.Tap(Centre + new Vector2(90, 40));
        Assert.Equal(new[] { "Play" }, clicks);
        Host.Tap(Centre + new Vector2(110, 0)); // outside
        Assert.Single(clicks);
    }

    [Fact]
    public void DownInsideUpOutsideOrTheOtherWayDoesNotClick()
    {
        MakeButton("Play", Vector2.Zero, new Vector2(200, 100));
        MakeButton("Shop", new Vector2(0, 300), new Vector2(200, 100));
        Host.Input.PointerDown(Centre);
        // One frame lets the press take effect while the pointer is still on Play. The release
        // then happens over Shop, which must not click either, since the press didn't begin there.
        Host.Frames(1);
        Assert.True(Scene.Find("Play").GetComponent<Button>().Pressed);
        Host.Input.PointerMove(Centre + new Vector2(0, 300));
        Host.Input.PointerUp();
        Host.Frames(2);
        Assert.Empty(clicks);
        Assert.False(Scene.Find("Play").GetComponent<Button>().Pressed);
    }

    [Fact]
    public void OnlyTheTopmostTargetGetsTheClick()
    {
        MakeButton("Below", Vector2.Zero, new Vector2(400, 400));
        MakeButton("Above", Vector2.Zero, new Vector2(100, 100)); // later sibling: drawn on top
        Host.Tap(Centre);
        Assert.Equal(new[] { "Above" }, clicks);
        // 150 to the side is beyond the 50 that Above reaches but within the 200 of Below.
        Host.Tap(Centre + new Vector2(150, 0));
        Assert.Equal(new[] { "Above", "Below" }, clicks);

        // A plain image on top blocks; its icon child inside a button does not.
        var cover = new SceneObject("Cover");
        cover.Transform.SetParent(canvas.Transform);
        cover.AddComponent<RectTransform>().SizeDelta = new Vector2(1000, 1000);
        cover.AddComponent<Image>();
        Host.Tap(Centre);
        // Still two clicks: the cover, made last, took the tap although it has no button. With
        // RaycastTarget off the next tap passes through it.
        Assert.Equal(2, clicks.Count);
        cover.GetComponent<Image>().RaycastTarget = false;
        Host.Tap(Centre);
        Assert.Equal("Above", clicks[^1]);

        var icon = new SceneObject("Icon");
        icon.Transform.SetParent(Scene.Find("Above").Transform);
        icon.AddComponent<RectTransform>().SizeDelta = new Vector2(50, 50);
        icon.AddComponent<Image>();
        Host.Tap(Centre);
        Assert.Equal("Above", clicks[^1]);
    }

    /// <summary>
    /// Popup lies on the first canvas and Play on the second. A difference in sort order decides;
    /// on a tie the canvas made later wins.
    /// </summary>
    [Theory]
    [InlineData(5, 0, "Popup")]   // higher sort order on top, though made first
    [InlineData(0, 0, "Play")]    // same order: the later canvas is on top
    [InlineData(-1, 0, "Play")]
    public void CanvasesStackBySortOrderThenSceneOrder(int popupOrder, int mainOrder, string expected)
    {
        canvas.GetComponent<Canvas>().SortOrder = popupOrder;
        MakeButton("Popup", Vector2.Zero, new Vector2(300, 300));
        var second = new SceneObject("Canvas2");
        second.AddComponent<Canvas>().SortOrder = mainOrder;
        second.AddComponent<RectTransform>();
        MakeButton("Play", Vector2.Zero, new Vector2(300, 300), second.Transform);
        Host.Tap(Centre);
        Assert.Equal(new[] { expected }, clicks);
    }

    /// <summary>
    /// Each obstacle is undone before the next is set, so each tap tests one cause alone: zero
    /// scale, inactive object, Interactable off, component disabled, and zero scale on the parent.
    /// The last tap shows that the button works again and that the silence before came from the
    /// obstacles.
    /// </summary>
    [Fact]
    public void HiddenShrunkOrDisabledButtonsAreNotClickable()
    {
        var b = MakeButton("B", Vector2.Zero, new Vector2(200, 200));
        b.Transform.LocalScale = Vector3.Zero;
        Host.Tap(Centre);
        b.Transform.LocalScale = Vector3.One;
        b.SetActive(false);
        Host.Tap(Centre);
        b.SetActive(true);
        b.GetComponent<Button>().Interactable = false;
        Host.Tap(Centre);
        b.GetComponent<Button>().Interactable = true;
        b.GetComponent<Button>().Enabled = false;
        Host.Tap(Centre);
        Assert.Empty(clicks);
        b.GetComponent<Button>().Enabled = true;
        canvas.Transform.LocalScale = Vector3.Zero; // a parent scaled to nothing hides it too
        Host.Tap(Centre);
        Assert.Empty(clicks);
        canvas.Transform.LocalScale = Vector3.One;
        Host.Tap(Centre);
        Assert.Single(clicks);
    }

    [Fact]
    public void ClicksComeBeforeFrameCallsAndAFailingHandlerIsLogged()
    {
        var b = MakeButton("B", Vector2.Zero, new Vector2(200, 200));
        b.GetComponent<Button>().AddListener(() => throw new InvalidOperationException("handler broke"));
        b.GetComponent<Button>().AddListener(() => clicks.Add("second"));
        var watcher = new SceneObject("w").AddComponent<CallbackProbe>();
        watcher.Frame = () => clicks.Add("frame");
        // Gets the watcher's first frame over with, so that the cleared list starts from a known
        // point.
        Host.Frames(1);
        clicks.Clear();
        Host.Input.PointerDown(Centre);
        Host.Input.PointerUp();
        Host.Frames(2);
        // Press and release are queued together but handled in successive frames. The first frame
        // takes the press and adds only "frame"; the second takes the release, runs the handlers
        // in the order they were added, and then adds "frame". The throwing handler sits between
        // "B" and "second" and must not stop the latter.
        Assert.Equal(new[] { "frame", "B", "second", "frame" }, clicks);
        Assert.True(LoggedError("handler broke"));
    }

    /// <summary>
    /// Press needs only the name, not the position, and answers false when no such button exists.
    /// </summary>
    [Fact]
    public void PressFindsTheButtonByName()
    {
        MakeButton("Retry", new Vector2(0, -700), new Vector2(300, 120));
        Assert.True(Host.Press("Retry"));
        Assert.Equal(new[] { "Retry" }, clicks);
        Assert.False(Host.Press("Nothing"));
    }

    /// <summary>
    /// The handler captures objects of whoever added it, so a copy starts with none. Click calls
    /// the handlers directly, without a pointer or a frame.
    /// </summary>
    [Fact]
    public void CopiedButtonsDoNotShareHandlers()
    {
        var t = SceneObject.CreateTemplate("T");
        t.AddComponent<Button>().AddListener(() => clicks.Add("template"));
        var copy = Scene.Instantiate(t).GetComponent<Button>();
        Assert.Equal(0, copy.ListenerCount);
        copy.AddListener(() => clicks.Add("copy"));
        copy.Click();
        Assert.Equal(new[] { "copy" }, clicks);
    }
}

public class CanvasTests : EngineTest
{
    /// <summary>
    /// A screen taller than the 1080 by 1920 reference: the width gives a factor of 1 and the
    /// height about 1.22. The smaller one counts, so the canvas keeps its width and grows to 2340
    /// in height.
    /// </summary>
    public CanvasTests() : base(width: 1080, height: 2340) { }

    [Fact]
    public void TheCanvasCoversATallerScreenAndAnchorsFollowItsEdges()
    {
        var canvasObject = new SceneObject("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<RectTransform>();
        Assert.Equal(1f, canvas.ScaleFactor(1080, 2340));
        Assert.Equal(new Vector2(1080, 2340), canvas.Size(1080, 2340));

        var top = new SceneObject("Top");
        top.Transform.SetParent(canvasObject.Transform);
        var rt = top.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1f);
        rt.Pivot = new Vector2(0.5f, 1f);
        rt.SizeDelta = new Vector2(200, 100);
        // Anchor and pivot are both at the top middle: x is 540 less half of 200, giving 440, and
        // y is 2340 less 100, giving 2240.
        var r = rt.ScreenRect(1080, 2340);
        Assert.Equal((440f, 2240f, 200f, 100f), (r.X, r.Y, r.Width, r.Height));

        // Stretched between anchors with a margin.
        var bar = new SceneObject("Bar");
        bar.Transform.SetParent(canvasObject.Transform);
        var brt = bar.AddComponent<RectTransform>();
        brt.AnchorMin = new Vector2(0, 0); brt.AnchorMax = new Vector2(1, 0);
        brt.Pivot = new Vector2(0.5f, 0);
        // Between separate anchors the size is added to the distance between them: 1080 - 40 =
        // 1040 wide, which leaves 20 on each side. In height the anchors coincide, so 80 is the
        // height itself.
        brt.SizeDelta = new Vector2(-40, 80);
        brt.AnchoredPosition = new Vector2(0, 20);
        var b = brt.ScreenRect(1080, 2340);
        Assert.Equal((20f, 20f, 1040f, 80f), (b.X, b.Y, b.Width, b.Height));
    }

    /// <summary>
    /// The middle case has two different ratios, 1536/1080 = 1.42 and 2048/1920 = 1.07. The smaller
    /// is used, and 1536 divided by it gives a canvas 1440 wide, more than the reference.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 1080, 1920)]
    [InlineData(1536, 2048, 2048f / 1920f, 1440, 1920)]
    [InlineData(2160, 3840, 2f, 1080, 1920)]
    public void ScaleFitsTheReferenceAreaOnTheScreen(int w, int h, float scale, float cw, float ch)
    {
        var canvas = new SceneObject("C").AddComponent<Canvas>();
        Approx.Equal(scale, canvas.ScaleFactor(w, h), 1e-5f);
        Approx.Equal(cw, canvas.Size(w, h).X, 0.01f);
        Approx.Equal(ch, canvas.Size(w, h).Y, 0.01f);
    }

    [Fact]
    public void FillAmountIsClamped()
    {
        var img = new SceneObject("i").AddComponent<Image>();
        img.FillAmount = 1.5f;
        Assert.Equal(1f, img.FillAmount);
        img.FillAmount = -2f;
        Assert.Equal(0f, img.FillAmount);
    }
}
