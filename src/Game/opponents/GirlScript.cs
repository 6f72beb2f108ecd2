using Platform;
using Vorkel;

namespace RunwayRush;

/// <summary>
/// A model's outfits. The mesh root (child 0) holds the bare-skin body at child 0 and the outfits from
/// child 2 on, each tagged "Dress" (whole outfit), "Up" (top) or "Down" (bottom).
/// </summary>
public sealed class GirlScript : Component
{
    const string InstanceSuffix = " (Instance)";

    public List<SceneObject> Dresses = new();
    public int CurrentDress = -1;
    public SceneObject Skin;
    public Material[] Matss = new Material[1];
    public bool check;

    protected override void OnCreate()
    {
        if (Transform.ChildCount == 0) return;
        var mesh = Transform.GetChild(0);
        if (mesh.ChildCount > 0) Skin = mesh.GetChild(0).Owner;
        for (int i = 2; i < mesh.ChildCount; i++) Dresses.Add(mesh.GetChild(i).Owner);
        foreach (var dress in Dresses) dress?.SetActive(false);
    }

    /// <summary>
    /// Switches outfit <paramref name="num"/> on. During the race (<paramref name="redress"/> false) a model
    /// keeps the first outfit she got. <paramref name="ItemMaterial"/> recolours the slots whose authored
    /// names match it once the last two characters of each are dropped. True when an outfit was switched on.
    /// </summary>
    public bool ChangeDress(int num, bool redress, Material ItemMaterial)
    {
        if (!redress && CurrentDress != -1) return false;
        if (num < 0 || num >= Dresses.Count || Dresses[num] == null) return false;

        var chosen = Dresses[num];
        bool result = false;
        switch (chosen.Tag)
        {
            case SceneTags.Dress:
                SwitchOff(null, null);
                result = true;
                break;
            case SceneTags.Top:
                SwitchOff(SceneTags.Dress, SceneTags.Top);
                result = true;
                break;
            case SceneTags.Bottom:
                SwitchOff(SceneTags.Dress, SceneTags.Bottom);
                result = true;
                break;
        }
        if (result)
        {
            chosen.SetActive(true);
            CurrentDress = num;
        }

        var renderer = chosen.GetComponentInChildren<SkinnedMeshRenderer>();
        if (renderer == null) return result;
        string key = ItemMaterial != null ? Trim(ItemMaterial.Name, 2) : null;
        if (key != null)
        {
            var mats = renderer.Materials;
            for (int i = 0; i < mats.Length; i++)
                if (mats[i] != null && Trim(mats[i].Name, InstanceSuffix.Length + 2) == key) mats[i] = ItemMaterial;
            renderer.Materials = mats;
        }

        // An outfit with its own skin material hides the separate body mesh.
        check = false;
        Matss = renderer.Materials;
        foreach (var m in Matss)
            if (m != null && m.Name == "Skin" + InstanceSuffix) check = true;
        Skin?.SetActive(!check);
        return result;
    }

    // Outfits tagged a or b; every outfit when no tag is given.
    void SwitchOff(string a, string b)
    {
        foreach (var d in Dresses)
            if (d != null && (a == null || d.Tag == a || d.Tag == b)) d.SetActive(false);
    }

    // Null when the name is too short to drop that many characters: such a name matches nothing.
    static string Trim(string name, int drop) =>
        name != null && name.Length >= drop ? name.Substring(0, name.Length - drop) : null;
}
