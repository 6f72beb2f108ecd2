/*
 * Checks how instantiating copies an object tree. References to something inside the tree must
 * point to its counterpart in the copy, references to the outside stay as they are, and lists,
 * arrays and records become the copy's own. BuildTemplate makes a three-level template with one
 * field for each such case. Other tests cover the timing of the creation calls, the placement
 * overloads, and fields that need special care, such as read-only, private or later changed ones.
 */
using System.Numerics;
using Platform;
using Xunit;

namespace RunwayRush.Tests.Platform;

public class InstantiateTests : EngineTest
{
    /// <summary>
    /// Builds Runner, Model and Head, each the parent of the next. The caller passes in the outside
    /// object so that it can check that the very same reference survives the copy.
    /// </summary>
    static SceneObject BuildTemplate(SceneObject outside)
    {
        var root = SceneObject.CreateTemplate("Runner");
        root.Tag = "Player";
        root.Layer = 8;
        var model = SceneObject.CreateTemplate("Model");
        model.Transform.SetParent(root.Transform);
        model.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        model.Transform.LocalScale = new Vector3(2, 2, 2);
        var head = SceneObject.CreateTemplate("Head");
        head.Transform.SetParent(model.Transform);
        head.AddComponent<Probe>();

        var brain = root.AddComponent<Inert>();
        brain.Value = 42;
        brain.Link = head;                                // inside: remapped
        brain.LinkTransform = model.Transform;            // inside: remapped
        brain.LinkComponent = brain;                      // itself: remapped
        brain.Objects.Add(head);
        brain.Objects.Add(outside);                       // outside: kept
        brain.Numbers.Add(7);
        brain.Seen.Add("a");
        brain.Record.Speed = 3f;
        brain.Record.Target = head;
        // Delegates are not carried over. A copied one would still act on whatever the template's
        // handler had captured.
        brain.Callback = () => { };
        // The copy must come out with 0 here, which shows that this field is left out of copying.
        brain.Runtime = 99;
        root.AddComponent<Probe>();
        return root;
    }

    [Fact]
    public void DeepCopyRemapsInsideReferencesAndKeepsOutsideOnes()
    {
        var outside = new SceneObject("Track");
        var template = BuildTemplate(outside);
        var src = template.GetComponent<Inert>();

        var copy = Scene.Instantiate(template);
        var brain = copy.GetComponent<Inert>();
        // Follows the copy's own hierarchy down to Head, so the checks below compare with an
        // object found without using the remapped fields.
        var head = copy.Transform.GetChild(0).GetChild(0).Owner;

        Assert.Equal("Runner(Clone)", copy.Name);
        Assert.Equal("Model", copy.Transform.GetChild(0).Name); // only the root is renamed
        Assert.Equal(("Player", 8), (copy.Tag, copy.Layer));
        Assert.False(copy.IsTemplate);
        Approx.Equal(new Vector3(0, 0.5f, 0), copy.Transform.GetChild(0).LocalPosition);
        Approx.Equal(new Vector3(2, 2, 2), copy.Transform.GetChild(0).LocalScale);

        Assert.Equal(42, brain.Value);
        Assert.Same(head, brain.Link);
        Assert.Same(copy.Transform.GetChild(0), brain.LinkTransform);
        Assert.Same(brain, brain.LinkComponent);
        Assert.Same(head, brain.Record.Target);
        // One list holds both cases: the first entry is remapped and the second kept, with their
        // order unchanged.
        Assert.Equal(new[] { head, outside }, brain.Objects);
        Assert.Null(brain.Callback);
        Assert.Equal(0, brain.Runtime);

        // Containers and records are the copy's own.
        Assert.NotSame(src.Objects, brain.Objects);
        Assert.NotSame(src.Array, brain.Array);
        Assert.NotSame(src.Seen, brain.Seen);
        Assert.NotSame(src.Record, brain.Record);
        // Changing the copy and then reading the template proves that the contents are separate,
        // which the reference checks above cannot show for the elements.
        brain.Numbers.Add(8); brain.Seen.Add("b"); brain.Array[0] = 0; brain.Record.Speed = 9;
        Assert.Equal(new[] { 7 }, src.Numbers);
        Assert.Equal(new[] { "a" }, src.Seen);
        Assert.Equal(1, src.Array[0]);
        Assert.Equal(3f, src.Record.Speed);
        // Remapping must write to the copy alone, so the template still links to its own head.
        Assert.Same(template.Transform.GetChild(0).GetChild(0).Owner, src.Link);
    }

    [Fact]
    public void CreationCallsRunBeforeInstantiateReturnsAndStartAtTheNextStartPass()
    {
        var template = BuildTemplate(new SceneObject("Track"));
        Host.Frames(1);
        Journal.Clear();
        Scene.Instantiate(template);
        // Parents are created before children. Only Runner and Head carry a Probe, so Model leaves
        // no line.
        Assert.Equal(new[] { "Runner(Clone):Create", "Head:Create" }, Journal.Of("Create"));
        Assert.Empty(Journal.Of("Start"));
        Host.Frames(1);
        Assert.Equal(new[] { "Runner(Clone):Start", "Head:Start" }, Journal.Of("Start"));
        // Two lines for two probes on the copy: the template has the same probes, but they receive
        // no frame calls.
        Assert.Equal(2, Journal.Of("Frame").Count);
    }

    [Fact]
    public void InactiveTemplateCopiesWaitForActivation()
    {
        var template = SceneObject.CreateTemplate("Pooled");
        template.AddComponent<Probe>();
        template.SetActive(false);
        var copy = Scene.Instantiate(template);
        // Even the Create call is held back while the copy is inactive. Activation then gives
        // Create and Enabled in that order.
        Assert.Empty(Journal.Lines);
        copy.SetActive(true);
        Assert.Equal(new[] { "Pooled(Clone):Create", "Pooled(Clone):Enabled" }, Journal.Lines);
    }

    [Fact]
    public void PlacementOverloads()
    {
        var template = SceneObject.CreateTemplate("T");
        template.Transform.LocalPosition = new Vector3(1, 0, 0);
        template.Transform.LocalScale = new Vector3(3, 3, 3);
        var parent = new SceneObject("P");
        parent.Transform.Position = new Vector3(0, 10, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);

        var a = Scene.Instantiate(template);
        Approx.Equal(new Vector3(1, 0, 0), a.Transform.Position);

        // The given position replaces the template's own (1, 0, 0), and a yaw of 90 degrees turns
        // forward from +Z to +X.
        var b = Scene.Instantiate(template, new Vector3(5, 0, 5), MathUtil.FromEuler(0, 90, 0));
        Approx.Equal(new Vector3(5, 0, 5), b.Transform.Position);
        Approx.Equal(Vector3.UnitX, b.Transform.Forward);

        var c = Scene.Instantiate(template, parent.Transform);
        Assert.Same(parent.Transform, c.Transform.Parent);
        // With just a parent, the template's local pose is kept as local. In the world the copy
        // lands at (2, 10, 0), as the parent doubles the offset.
        Approx.Equal(new Vector3(1, 0, 0), c.Transform.LocalPosition);
        Approx.Equal(new Vector3(3, 3, 3), c.Transform.LocalScale);

        // A position given together with a parent is in world space. The parent is at y = 10 with
        // scale 2, so the local y becomes (12 - 10) / 2 = 1. The scale stays the template's local
        // 3 and is not corrected for the parent.
        var d = Scene.Instantiate(template, new Vector3(0, 12, 0), Quaternion.Identity, parent.Transform);
        Approx.Equal(new Vector3(0, 12, 0), d.Transform.Position);
        Approx.Equal(new Vector3(3, 3, 3), d.Transform.LocalScale);
    }

    [Fact]
    public void CopyingAComponentGivesTheCopysComponent()
    {
        var template = SceneObject.CreateTemplate("T");
        var inert = template.AddComponent<Inert>();
        inert.Value = 5;
        // The whole owner is copied, and the result is the component that matches the one passed
        // in.
        var copy = Scene.Instantiate(inert);
        Assert.NotSame(inert, copy);
        Assert.Equal(5, copy.Value);
        Assert.Equal("T(Clone)", copy.Owner.Name);
    }
    // The kinds of field the per-type copy plans treat apart from the plain case.
    abstract class RigBase : Component
    {
        /// <summary>
        /// Private and declared on the base type: reflection on the derived type does not list such
        /// a field, so a copy has to look through the base types as well.
        /// </summary>
        SceneObject hidden;
        public SceneObject Hidden { get => hidden; set => hidden = value; }
    }

    sealed class Rig : RigBase
    {
        public readonly List<SceneObject> Fixed = new();
        /// <summary>
        /// The initialiser puts a 1 in this list, yet the copy ends with null, so a copy must not
        /// rely on the values set by field initialisers.
        /// </summary>
        [NotCopied] public readonly List<int> Scratch = new() { 1 };
        public List<CopiedSettings> Parts = new();
        public CopiedSettings Favourite;
        public Material Shared;
        public Action<int> Handler;
    }

    [Fact]
    public void CopyPlansHandleReadOnlyPrivateSharedAndLaterChangedFields()
    {
        var template = SceneObject.CreateTemplate("Rig");
        var bone = SceneObject.CreateTemplate("Bone");
        bone.Transform.SetParent(template.Transform);
        var rig = template.AddComponent<Rig>();
        rig.Hidden = bone;
        rig.Fixed.Add(bone);
        var part = new CopiedSettings { Target = bone };
        rig.Parts.Add(part);
        rig.Parts.Add(null);
        // The same record goes into the list twice and into Favourite, with a null between, to
        // check that shared identity and gaps both survive.
        rig.Parts.Add(part);
        rig.Favourite = part;
        rig.Shared = new Material("Skin");
        rig.Handler = _ => { };

        var first = Scene.Instantiate(template).GetComponent<Rig>();
        // Bone is the template's only child at this point, so index 0 of the copy is its
        // counterpart.
        var firstBone = first.Owner.Transform.GetChild(0).Owner;
        Assert.Same(firstBone, first.Hidden);                  // a private field of the base type
        Assert.Equal(new[] { firstBone }, first.Fixed);         // a read-only field, still its own copy
        Assert.NotSame(rig.Fixed, first.Fixed);
        Assert.Null(first.Scratch);                             // read-only and not copied: the default
        Assert.NotSame(part, first.Parts[0]);
        Assert.Null(first.Parts[1]);
        Assert.Same(first.Parts[0], first.Parts[2]);            // one record met twice stays one copy
        Assert.Same(first.Parts[0], first.Favourite);
        Assert.Same(firstBone, first.Parts[0].Target);
        // A material is an asset and not part of the tree, so the copy refers to the same one.
        Assert.Same(rig.Shared, first.Shared);
        Assert.Null(first.Handler);

        // The template changes after its first copy: later copies follow it.
        var other = SceneObject.CreateTemplate("Other");
        other.Transform.SetParent(template.Transform);
        rig.Hidden = other;
        rig.Parts.Clear();
        rig.Favourite = null;
        // A component type added after the first copy. Whatever is remembered from that copy must
        // not fix the template's set of components or the values of its fields.
        template.AddComponent<Inert>().Link = other;

        var second = Scene.Instantiate(template);
        var secondRig = second.GetComponent<Rig>();
        // Bone keeps index 0, and Other, parented later, comes at index 1.
        var secondOther = second.Transform.GetChild(1).Owner;
        Assert.Same(secondOther, secondRig.Hidden);
        Assert.Empty(secondRig.Parts);
        Assert.Null(secondRig.Favourite);
        Assert.Same(secondOther, second.GetComponent<Inert>().Link);
        // The mapping from template to copy has to start afresh each time. Leftovers from the
        // first copy would link the second rig to the first one's bone.
        Assert.Same(second.Transform.GetChild(0).Owner, secondRig.Fixed[0]); // this copy's bone, not the first's
        // copiedTo has to be empty again after copying. A leftover reference would keep the copy
        // alive in memory and could mislead the next copy.
        Assert.Null(template.copiedTo);                          // the template holds on to no copy
        Assert.Null(rig.copiedTo);
        Assert.Same(first.Parts[0], first.Favourite);           // the first copy is left as it was
    }
}
