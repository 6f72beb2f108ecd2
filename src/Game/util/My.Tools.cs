using System.Numerics;
using Platform;

namespace RunwayRush;

/// <summary>The kinds of haptic pattern <see cref="My.Vibro"/> can ask for.</summary>
public enum HapticType
{
    Selection, Success, Warning, Failure, LightImpact, MediumImpact, HeavyImpact, RigidImpact, SoftImpact,
}

/// <summary>General tools: number formatting, nearest and farthest searches, extremes, shuffles and interpolation.</summary>
public static partial class My
{
    // ---- large-number formatting ----

    /// <summary>"", "k", "M", "B", "T", then "aa".."az" and "ba".."bz": 57 entries, one per factor of 1000.</summary>
    static readonly string[] ScoreSuffixes = BuildSuffixes();

    static string[] BuildSuffixes()
    {
        var s = new string[57];
        s[0] = ""; s[1] = "k"; s[2] = "M"; s[3] = "B"; s[4] = "T";
        for (int i = 0; i < 26; i++)
        {
            s[5 + i] = "a" + (char)('a' + i);
            s[31 + i] = "b" + (char)('a' + i);
        }
        return s;
    }

    /// <summary>The suffix table, in order (index = number of factors of 1000 taken off).</summary>
    public static IReadOnlyList<string> ScoreSuffixTable => ScoreSuffixes;

    /// <summary>
    /// A short form of a large number: 1500 → "1.5k", 123456 → "123k", 2000000 → "2M". Each factor of
    /// 1000 keeps one decimal and cuts the rest; values from 990 on already move up a suffix
    /// (999 → "0.9k"). Past the last suffix the number just grows. Formatted with the invariant
    /// culture (the same digits and point as en-US); the thread's own culture is left alone.
    /// </summary>
    public static string ScoreShow(double Score)
    {
        double value = Score;
        int i = 0;
        // Stop at the last suffix instead of reading past the table.
        while (i < ScoreSuffixes.Length - 1 && value >= 990)
        {
            value = Math.Floor(value / 100) / 10;
            i++;
        }
        string format = i == 0 || value == Math.Floor(value) || value > 100 ? "F0" : "F1";
        return value.ToString(format, App.Culture) + ScoreSuffixes[i];
    }

    public static string ScoreShow(float Score) => ScoreShow((double)Score);
    public static string ScoreShow(int Score) => ScoreShow((double)Score);

    // ---- nearest and farthest ----
    // The first of equal distances wins. An empty or missing list gives null and index -1.

    public static Transform Closest(Transform Target, List<Transform> List) => Closest(Target, List, out _);
    public static Transform Closest(List<Transform> List, Transform Target) => Closest(Target, List, out _);
    public static Transform Closest(List<Transform> List, Transform Target, out int index) => Closest(Target, List, out index);
    public static Transform Closest(Transform Target, List<Transform> List, out int index) =>
        Pick(List, index = Extreme(Target.Position, List, TransformPosition, farthest: false));

    public static SceneObject Closest(SceneObject Target, List<SceneObject> List) => Closest(Target, List, out _);
    public static SceneObject Closest(List<SceneObject> List, SceneObject Target) => Closest(Target, List, out _);
    public static SceneObject Closest(List<SceneObject> List, SceneObject Target, out int index) => Closest(Target, List, out index);
    public static SceneObject Closest(SceneObject Target, List<SceneObject> List, out int index) =>
        Pick(List, index = Extreme(Target.Transform.Position, List, ObjectPosition, farthest: false));

    public static Transform Farest(Transform Target, List<Transform> List) => Farest(Target, List, out _);
    public static Transform Farest(Transform Target, List<Transform> List, out int index) =>
        Pick(List, index = Extreme(Target.Position, List, TransformPosition, farthest: true));

    public static SceneObject Farest(SceneObject Target, List<SceneObject> List) => Farest(Target, List, out _);
    public static SceneObject Farest(SceneObject Target, List<SceneObject> List, out int index) =>
        Pick(List, index = Extreme(Target.Transform.Position, List, ObjectPosition, farthest: true));

    static readonly Func<Transform, Vector3> TransformPosition = t => t.Position;
    static readonly Func<SceneObject, Vector3> ObjectPosition = o => o.Transform.Position;

    // The nearest search starts at +infinity and the farthest at 0; only a strictly better distance
    // replaces the best, so when every distance is 0 the farthest is the first element.
    static int Extreme<T>(Vector3 from, List<T> list, Func<T, Vector3> position, bool farthest)
    {
        if (list == null || list.Count == 0) return -1;
        float best = farthest ? 0f : float.PositiveInfinity;
        int index = 0;
        for (int i = 0; i < list.Count; i++)
        {
            float d = Vector3.Distance(from, position(list[i]));
            if (farthest ? d > best : d < best) { best = d; index = i; }
        }
        return index;
    }

    static T Pick<T>(List<T> list, int index) where T : class => index < 0 ? null : list[index];

    // ---- index of the smallest or largest number ----
    // The result is the first index holding the extreme, or -1 when none does (an empty list).

    public static int Minimal(List<int> List) => ExtremeIndex(List, int.MaxValue, largest: false);
    public static int Minimal(List<float> List) => ExtremeIndex(List, float.MaxValue, largest: false);
    public static int Maximal(List<int> List) => ExtremeIndex(List, int.MinValue, largest: true);
    public static int Maximal(List<float> List) => ExtremeIndex(List, -float.MaxValue, largest: true);

    public static int Smallest(List<int> List) => Minimal(List);
    public static int Smallest(List<float> List) => Minimal(List);
    public static int Biggest(List<int> List) => Maximal(List);
    public static int Biggest(List<float> List) => Maximal(List);

    static int ExtremeIndex<T>(List<T> list, T start, bool largest) where T : INumber<T>
    {
        if (list == null) return -1;
        T best = start;
        for (int i = 0; i < list.Count; i++)
            if (largest ? list[i] > best : list[i] < best) best = list[i];
        // == rather than Equals, so that 0 and -0 count as the same number.
        for (int i = 0; i < list.Count; i++) if (list[i] == best) return i;
        return -1;
    }

    // ---- in-place shuffles (Fisher–Yates; lists of 0 or 1 elements draw no number) ----

    public static List<SceneObject> Shuffle(List<SceneObject> List) { ShuffleInPlace(List); return List; }
    public static List<int> Shuffle(List<int> List) { ShuffleInPlace(List); return List; }
    public static List<float> Shuffle(List<float> List) { ShuffleInPlace(List); return List; }
    public static List<Color> Shuffle(List<Color> List) { ShuffleInPlace(List); return List; }
    public static List<Transform> Shuffle(List<Transform> List) { ShuffleInPlace(List); return List; }
    public static List<Vector2> Shuffle(List<Vector2> List) { ShuffleInPlace(List); return List; }
    public static List<Vector3> Shuffle(List<Vector3> List) { ShuffleInPlace(List); return List; }

    public static SceneObject[] Shuffle(SceneObject[] List) { ShuffleInPlace(List); return List; }
    public static int[] Shuffle(int[] List) { ShuffleInPlace(List); return List; }
    public static float[] Shuffle(float[] List) { ShuffleInPlace(List); return List; }
    public static Color[] Shuffle(Color[] List) { ShuffleInPlace(List); return List; }
    public static Transform[] Shuffle(Transform[] List) { ShuffleInPlace(List); return List; }
    public static Vector2[] Shuffle(Vector2[] List) { ShuffleInPlace(List); return List; }
    public static Vector3[] Shuffle(Vector3[] List) { ShuffleInPlace(List); return List; }

    static void ShuffleInPlace<T>(IList<T> list)
    {
        if (list == null) return;
        for (int i = list.Count - 1; i >= 1; i--)
        {
            int j = Rng.Range(0, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    // ---- eased interpolation ----

    /// <summary>
    /// One frame's step of a value from <paramref name="Start"/> toward <paramref name="End"/>, covering
    /// the range in <paramref name="TimeTo"/> seconds; call it every frame with its previous result.
    /// With <paramref name="Smooth"/> it starts and ends at 0.27 of that speed and runs up to twice as
    /// fast in the middle. A value outside the range starts over just past <paramref name="Start"/>.
    /// </summary>
    public static float Interpolate(float Target, float Start, float End, float TimeTo, bool Smooth) =>
        Interpolate(Target, Start, End, TimeTo, Smooth, out _);

    /// <summary>As the plain form; <paramref name="Percent"/> is the progress before this step, 1 once at the end.</summary>
    public static float Interpolate(float Target, float Start, float End, float TimeTo, bool Smooth, out float Percent)
    {
        float d = End - Start;
        float dt = Time.DeltaTime;
        if ((d > 0 && (Target < Start || Target > End)) || (d < 0 && (Target < End || Target > Start)))
            Target = Start + d * dt / (TimeTo * 100);
        // An empty range is already covered: report 1 rather than 0 / 0.
        Percent = d == 0 ? 1f : (Target - Start) / d;
        if (Target != End)
        {
            float step = d * dt;
            if (Smooth)
            {
                float p = (Target - Start) / d;
                step *= MathF.Min(2f, MathF.Min(MathF.Max(0.27f, 8f * p), MathF.Max(0.27f, 8f * (1f - p))));
            }
            Target += step / TimeTo;
        }
        if ((d > 0 && Target > End) || (d < 0 && Target < End))
        {
            Percent = 1f;
            return End;
        }
        return Target;
    }

    public static Vector3 Interpolate(Vector3 Target, Vector3 Start, Vector3 End, float TimeTo, bool Smooth) => new(
        Interpolate(Target.X, Start.X, End.X, TimeTo, Smooth),
        Interpolate(Target.Y, Start.Y, End.Y, TimeTo, Smooth),
        Interpolate(Target.Z, Start.Z, End.Z, TimeTo, Smooth));

    public static Vector2 Interpolate(Vector2 Target, Vector2 Start, Vector2 End, float TimeTo, bool Smooth) => new(
        Interpolate(Target.X, Start.X, End.X, TimeTo, Smooth),
        Interpolate(Target.Y, Start.Y, End.Y, TimeTo, Smooth));

    /// <summary>Component by component; the result is not renormalised.</summary>
    public static Quaternion Interpolate(Quaternion Target, Quaternion Start, Quaternion End, float TimeTo, bool Smooth) => new(
        Interpolate(Target.X, Start.X, End.X, TimeTo, Smooth),
        Interpolate(Target.Y, Start.Y, End.Y, TimeTo, Smooth),
        Interpolate(Target.Z, Start.Z, End.Z, TimeTo, Smooth),
        Interpolate(Target.W, Start.W, End.W, TimeTo, Smooth));
}
