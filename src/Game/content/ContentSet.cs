using Platform;
using Vorkel;

namespace RunwayRush.Content;

/// <summary>Everything authored once per install: the look, the templates, the catalogue and the layouts.</summary>
public sealed class ContentSet
{
    public readonly Palette Palette = new();
    public readonly GameConfig Config = new() { Name = "GameConfig" };
    public readonly SceneObject Runner;
    public readonly SceneObject PodiumModel;
    public readonly List<SceneObject> Hairs = new();
    public readonly SceneObject Crown, Marker, Package, Ball, Popup, Like, Postament;
    public readonly List<ItemSpec> Items;
    public readonly List<SceneObject> Layouts = new();

    public ContentSet()
    {
        // Field initialisers run before this body, so the palette already exists here.
        var p = Palette;
        Runner = RunnerModel.BuildModel(p, "Girl");
        PodiumModel = RunnerModel.BuildModel(p, "PodiumGirl");
        for (int i = 0; i < Props.HairCount; i++) Hairs.Add(Props.Hair(p, i));
        Crown = Props.Crown(p);
        Marker = Props.PlayerMarker(p);
        Package = Props.Package(p);
        Ball = Props.CannonBall(p);
        Popup = Props.PraisePopup();
        Like = Props.LikeIcon(p);
        Postament = Props.Postament(p);
        Items = Catalogue.Build(p);
        foreach (var level in Levels.All) Layouts.Add(LayoutBuilder.Build(p, level));
        // Must stay last: it adds components to Runner, PodiumModel, Ball, Popup and Like, which
        // are null until assigned above.
        GameParts.Decorate(this);
    }

    readonly Dictionary<string, MergedGeometry> scenery = new(StringComparer.Ordinal);

    /// <summary>
    /// The main scene's fixed scenery under <paramref name="parent"/>: shaped the first time a load asks
    /// for it, and from then on the same meshes (every level built the same cylinders and spheres again).
    /// </summary>
    public void AttachScenery(SceneObject parent, string name, Action<MergedGeometry> shape)
    {
        if (!scenery.TryGetValue(name, out var g))
        {
            g = new MergedGeometry();
            shape(g);
            scenery[name] = g.Keep(name);
        }
        g.AttachTo(parent, name);
    }
}
