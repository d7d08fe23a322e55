using Shopfloor.Engine;

namespace Shopfloor.Game;

public partial class LevelDataSheep
{
    /// <summary>
    /// Evaluated lazily: each entry is tested when the loop reaches it. A sprinkler under an
    /// inactive parent is left out as well.
    /// </summary>
    private IEnumerable<AddGrassWithBrush> ActiveSprinklers()
    {
        foreach (var e in m_penTou)
        {
            if (!e || !e.ActiveInHierarchy) continue;
            var s = e.GetComponent<AddGrassWithBrush>();
            if (s) yield return s;
        }
    }

    /// <summary>Every active sprinkler checks its own grass and starts growing where too little is left.</summary>
    public void UpdatePentou()
    {
        foreach (var s in ActiveSprinklers()) s.CheckStart();
    }

    /// <summary>Applies the stored sprinkler grade to every active sprinkler.</summary>
    public void UpdatePenTouProp()
    {
        int grade = World.Settings.GetInt(SaveKeys.PentouGrade);
        foreach (var s in ActiveSprinklers()) s.UpgradeRadio(grade);
    }
}
