using RunwayRush.Content;

namespace RunwayRush.Progress;

/// <summary>How the screens name a layout: by its theme ("Coral Reef") and its number on the map (1 to 12).</summary>
public static class LayoutNames
{
    public static int Count => Levels.All.Length;

    /// <summary>The layout's theme, or the first theme for a layout that does not exist.</summary>
    public static Theme ThemeOf(int layout)
    {
        int theme = (uint)layout < (uint)Levels.All.Length ? Levels.All[layout].Theme : 0;
        return Themes.All[(uint)theme < (uint)Themes.All.Length ? theme : 0];
    }

    public static string Of(int layout) => ThemeOf(layout).Name;
}
