/*
 * Checks when a renderer draws the shared material and when it draws a copy of its own. Reading
 * Material or Materials makes the copies, named with an added "(Instance)", while DrawnMaterial
 * reports what a slot holds without copying. Assigning either kind of list replaces the slots. The
 * last test covers the material itself: its properties, copying and render queue.
 */
using Platform;
using Xunit;

namespace RunwayRush.Tests.Platform.Rendering;

public class RendererMaterialTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    /// <summary>
    /// These two are static and so shared by the tests of this class. A test that changed one
    /// directly would disturb the others, so changes go to a renderer's own copies.
    /// </summary>
    static readonly Material Skin = new("Skin", new Color(1, 0.8f, 0.7f));
    static readonly Material Outfit = new("Silk_01", Color.White);

    static SkinnedMeshRenderer Renderer(SceneObject o = null)
    {
        var r = (o ?? new SceneObject("Model")).AddComponent<SkinnedMeshRenderer>();
        r.SharedMaterials.AddRange(new[] { Skin, Outfit });
        return r;
    }

    [Fact]
    public void OwnCopiesAreMadeOnceNamedAndLeaveTheSharedMaterialAlone()
    {
        var r = Renderer();
        // This has to come before the first read of Materials, which swaps the slot to a copy.
        Assert.Same(Skin, r.DrawnMaterial(0));
        var first = r.Materials;
        var again = r.Materials;
        Assert.Equal(new[] { "Skin (Instance)", "Silk_01 (Instance)" }, Array.ConvertAll(first, m => m.Name));
        Assert.Same(first[0], again[0]);
        Assert.Same(first[1], again[1]);
        Assert.Same(first[0], r.Material);
        Assert.Same(first[1], r.DrawnMaterial(1));

        first[1].Color = Color.Red;
        Assert.Equal(Color.Red, r.DrawnMaterial(1).Color);
        Assert.Equal(Color.White, Outfit.Color);
        Assert.Equal("Silk_01", Outfit.Name);
    }

    [Fact]
    public void AssigningReplacesTheSlotsAndTheNextReadCopiesWhatWasAssigned()
    {
        var r = Renderer();
        var gold = new Material("Gold_01", Color.Yellow);
        var mats = r.Materials;
        // The array now mixes the renderer's own copy in slot 0 with a plain shared material in
        // slot 1.
        mats[1] = gold;
        r.Materials = mats;
        Assert.Same(gold, r.DrawnMaterial(1));
        Assert.Same(mats[0], r.DrawnMaterial(0));

        // Reading again: the assigned shared material becomes an own copy, the existing copy stays.
        var read = r.Materials;
        Assert.Equal("Gold_01 (Instance)", read[1].Name);
        Assert.Same(mats[0], read[0]);
        Assert.Equal("Gold_01", gold.Name);

        r.Materials = new[] { gold };
        Assert.Equal(1, r.MaterialCount);
        // A slot past the end gives null and does not throw, also for slots that existed before
        // the list shrank.
        Assert.Null(r.DrawnMaterial(1));
        r.Materials = null;
        Assert.Equal(0, r.MaterialCount);
        Assert.Null(r.Material);
    }

    [Fact]
    public void AnotherRenderersCopyIsCopiedAgain()
    {
        var a = Renderer();
        var b = Renderer();
        b.Materials = a.Materials;
        // Ownership counts, not the name: a copy made by renderer a is foreign to b, so b copies
        // it again and the suffix doubles. Otherwise a colour change on one would show on the
        // other.
        Assert.Equal("Skin (Instance) (Instance)", b.Materials[0].Name);
        Assert.NotSame(a.Material, b.Material);
    }

    [Fact]
    public void CopiesOfAModelStartFromTheSharedMaterials()
    {
        var template = SceneObject.CreateTemplate("Runner");
        Renderer(template);
        var one = Scene.Instantiate(template).GetComponent<SkinnedMeshRenderer>();
        one.Material.Color = Color.Blue;
        // The source here is itself a clone that already owns a blue copy. The new object must
        // still start from Skin and not inherit that copy.
        var two = Scene.Instantiate(Scene.Find("Runner(Clone)")).GetComponent<SkinnedMeshRenderer>();
        Assert.Same(Skin, two.DrawnMaterial(0));
        Assert.Equal("Skin (Instance)", two.Material.Name);
        Assert.NotSame(one.Material, two.Material);
    }

    [Fact]
    public void SettingSharedMaterialsDropsOwnCopies()
    {
        var r = Renderer();
        _ = r.Materials;
        r.SetSharedMaterials(new[] { Outfit });
        Assert.Same(Outfit, r.DrawnMaterial(0));
        // The single setter drops the slot's current material in the same way as the list setter.
        r.SharedMaterial = Skin;
        Assert.Same(Skin, r.DrawnMaterial(0));
    }

    [Fact]
    public void MaterialPropertiesAndQueue()
    {
        var m = new Material("Glass");
        Assert.Equal(Color.White, m.GetColor("_Emission"));
        Assert.False(m.IsTransparent);
        m.SetOverrideTag("RenderType", "Transparent");
        m.SetInt("_ZWrite", 0);
        m.EnableKeyword("_ALPHABLEND_ON");
        m.RenderQueue = 3000;
        m.SetTextureOffset("_MainTex", new(0.5f, 0.25f));
        // The copy is taken here, so later changes to the source, such as disabling the keyword
        // below, must not reach it.
        var copy = new Material(m);
        Assert.True(copy.IsTransparent);
        Assert.Equal("Transparent", copy.GetTag("RenderType"));
        Assert.True(copy.IsKeywordEnabled("_ALPHABLEND_ON"));
        Assert.Equal(0, copy.GetInt("_ZWrite"));
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.25f), copy.GetTextureOffset("_MainTex"));
        m.DisableKeyword("_ALPHABLEND_ON");
        Assert.True(copy.IsKeywordEnabled("_ALPHABLEND_ON"));
        // A queue of -1 stands for no explicit value, and the effective queue falls back to 2000.
        m.RenderQueue = -1;
        Assert.Equal(2000, m.EffectiveQueue);
    }
}
