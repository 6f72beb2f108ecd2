using Platform;
using Vorkel;

namespace RunwayRush.Hud;

/// <summary>The ranking's medals: one beside each row that shows a runner, none beside an empty row.</summary>
public sealed class RankingMedals : Component
{
    public List<SceneObject> Medals = new();

    protected override void OnLateFrame()
    {
        int ranked = LiveValues.Ranked;
        for (int k = 0; k < Medals.Count; k++)
            if (SceneObject.Exists(Medals[k]) && Medals[k].ActiveSelf != k < ranked) Medals[k].SetActive(k < ranked);
    }
}
