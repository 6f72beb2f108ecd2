/*
 * Tests that InjectionsInstaller fills the fields of systems by their declared type, then tests
 * the type-keyed repository and the reflection helpers on their own. The direct injection tests go
 * through Holder, which calls Inject on a hand-made list, while the start-up test loads a scene
 * through FrameworkScene and reads the systems back from Bootstrap. RecordHolder and Derived are
 * targets whose mix of private, inherited and unrelated members is what the assertions tell apart.
 * Tests that create scene objects keep a host alive meanwhile; the repository and reflection tests
 * need none.
 */
using Platform;
using Vorkel;
using Xunit;
using static RunwayRush.Tests.Framework.FrameworkScene;

namespace RunwayRush.Tests.Framework;

public class InjectionTests
{
    public sealed class ExtraAsset : Asset { }

    // The private fields below are written and read by reflection only.
#pragma warning disable CS0649, CS0414, IDE0051
    public abstract class BaseWithPrivate : GameSystem
    {
        GameData hidden;
        protected internal GameData shared;
        public GameData Hidden => hidden;
    }

    /// <summary>Like the podium's record holder: extra fields of record types get the same records.</summary>
    public sealed class RecordHolder : BaseWithPrivate
    {
        public PlayerData PlayerData;
        public GameData GameData;
        /// <summary>
        /// Private, yet filled, because it is declared on the system's own type; the private field
        /// of the base class stays null.
        /// </summary>
        GameConfig ownConfig;
        public Asset anyAsset;
        public object anything;
        public string unrelated = "kept";
        public PlayerData Player => player;
        public GameData Game => game;
        public GameConfig Config => config;
        public GameConfig OwnConfig => ownConfig;
    }
#pragma warning restore CS0649, CS0414, IDE0051

    /// <summary>
    /// Injects into a single system without a start-up, so the caller needs a live host first. The
    /// order of the injections matters: a field that several candidates fit keeps the last one.
    /// </summary>
    static RecordHolder Holder(List<object> injections, params Asset[] additional)
    {
        var o = new SceneObject("holder");
        var h = o.AddComponent<RecordHolder>();
        var installer = o.AddComponent<InjectionsInstaller>();
        installer.additionalInjections = new List<Asset>(additional);
        installer.Inject(new GameSystem[] { h }, injections);
        return h;
    }

    [Fact]
    public void FieldsAreFilledByDeclaredType()
    {
        using var host = new HeadlessHost();
        var config = new GameConfig();
        var player = new PlayerData();
        var game = new GameData();
        var h = Holder(new List<object> { config, player, game });

        Assert.Same(player, h.Player);
        Assert.Same(player, h.PlayerData);
        Assert.Same(game, h.Game);
        Assert.Same(game, h.GameData);
        Assert.Same(config, h.Config);
        Assert.Same(config, h.OwnConfig);
        // The player and the game come later in the list but do not fit an Asset field, so the
        // config stays.
        Assert.Same(config, h.anyAsset);
        Assert.Same(game, h.anything); // every candidate in turn: the last one stays
        Assert.Same(game, h.shared);   // inherited and protected
        Assert.Null(h.Hidden);         // private to a base class
        Assert.Equal("kept", h.unrelated);
    }

    [Fact]
    public void AdditionalAssetsComeLastAndNeedAStandardList()
    {
        using var host = new HeadlessHost();
        var extra = new ExtraAsset();
        var config = new GameConfig();
        // The null entry must be stepped over without stopping the rest: the config still lands
        // and the extra asset still follows.
        var h = Holder(new List<object> { config, null, new PlayerData() }, extra);
        Assert.Same(extra, h.anyAsset);
        Assert.Same(extra, h.anything);
        Assert.Same(config, h.Config);

        // With nothing in the main list the additional asset is not handed out either, so even the
        // field it fits stays null.
        var empty = Holder(new List<object>(), extra);
        Assert.Null(empty.anyAsset);
        Assert.Null(empty.Player);
    }

    [Fact]
    public void StartUpGivesEverySystemTheSameRecords()
    {
        var config = new GameConfig();
        using var s = new FrameworkScene().Load(() =>
        {
            // The systems sit under two different states, so the asserts below compare records
            // across states and not just within one.
            var loading = State(EGamestate.Loading, false, EGamestate.TapToStart);
            System<SysA>(loading);
            System<RecordHolder>(loading);
            System<SysB>(State(EGamestate.TapToStart, false));
        }, scene => scene.Bootstrap.config = config);
        var a = Bootstrap.GetSystem<SysA>();
        var b = Bootstrap.GetSystem<SysB>();
        var h = Bootstrap.GetSystem<RecordHolder>();
        Assert.Same(Bootstrap.playerData, a.Player);
        Assert.Same(a.Game, b.Game);
        Assert.Same(a.Game, h.GameData);
        Assert.Same(h.Player, h.PlayerData);
        Assert.Same(config, b.Config);
        Assert.Equal(2f, a.Game.InvulnerabilityDistance);
    }

    [Fact]
    public void TypeRepositoryKeysByTheNamedType()
    {
        var repo = new TypeRepository<object>();
        // Overriding replaces an existing entry only; for a type without one it adds nothing.
        repo.OverrideData("never added");
        Assert.False(repo.HasType<string>());

        repo.TryCreateData("first");
        // Creating is the opposite case: the entry already there wins and the second value is
        // dropped.
        repo.TryCreateData("second");
        Assert.Equal("first", repo.Get<string>());

        repo.OverrideData("third");
        Assert.Equal("third", repo.Get<string>());

        // The key is the type argument and not the run-time type, so this string is stored under
        // object and the string entry keeps "third".
        repo.TryCreateData<object>("as object");
        Assert.True(repo.HasType<object>());
        Assert.Equal("third", repo.Get<string>());

        // The key again comes from the type argument, so a null value still removes the string
        // entry.
        repo.Remove<string>(null);
        Assert.False(repo.HasType<string>());
        Assert.Throws<KeyNotFoundException>(() => repo.Get<string>());

        // The repository writes into the dictionary it is given, so the caller sees the new entry.
        // The argument is the text of 5, hence the key is string and not int.
        var shared = new Dictionary<Type, object>();
        new TypeRepository<object>(shared).TryCreateData(5.ToString());
        Assert.True(shared.ContainsKey(typeof(string)));
    }

#pragma warning disable CS0414, IDE0051 // found by the reflection tools only
    /// <summary>
    /// Private members are not returned when reflection is asked about a derived type, so finding
    /// these from Derived takes a walk up the base types.
    /// </summary>
    class Base
    {
        static int counter = 3;
        int secret = 7;
        int Hidden { get; } = 11;
        static string Label => "base";
    }

    sealed class Derived : Base
    {
        public int value;
        public Derived() { }
        /// <summary>
        /// The unused string gives the constructor an (int, string) signature to be matched
        /// against.
        /// </summary>
        public Derived(int value, string _) { this.value = value; }
        int Twice(int x) => x * 2;
        static int Sum(int a, int b) => a + b;
    }
#pragma warning restore CS0414, IDE0051

    [Fact]
    public void ReflectionToolsSearchUpTheBaseTypes()
    {
        var d = new Derived();
        // Passing an instance reaches its instance members; passing a Type, as in the next line,
        // reaches static ones.
        Assert.Equal(7, ReflectionExtensions.FetchField(d, "secret"));
        Assert.Equal(3, ReflectionExtensions.FetchField(typeof(Derived), "counter"));
        Assert.Equal(11, ReflectionExtensions.FetchProperty(d, "Hidden"));
        Assert.Equal("base", ReflectionExtensions.FetchProperty(typeof(Derived), "Label"));
        Assert.Equal(8, ReflectionExtensions.CallMethod(d, "Twice", 4));
        Assert.Equal(5, ReflectionExtensions.CallMethod(typeof(Derived), "Sum", 2, 3));
        Assert.Throws<MissingMemberException>(() => ReflectionExtensions.FetchField(d, "nothing"));
    }

    [Fact]
    public void CreateInstanceMatchesPublicConstructorsByArgumentTypes()
    {
        var made = (Derived)ReflectionExtensions.CreateInstance(typeof(Derived), 4, "x");
        Assert.Equal(4, made.value);
        Assert.IsType<Derived>(ReflectionExtensions.CreateInstance(typeof(Derived)));
        // A null argument has no type to match, which is reported differently from a list of types
        // that fits no constructor.
        Assert.Throws<ArgumentException>(() => ReflectionExtensions.CreateInstance(typeof(Derived), 4, null));
        Assert.Throws<MissingMemberException>(() => ReflectionExtensions.CreateInstance(typeof(Derived), "no such"));
    }
}
