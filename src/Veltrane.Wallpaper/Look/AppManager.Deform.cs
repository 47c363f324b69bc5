using System.Globalization;
using Veltrane.Engine.Deformation;

namespace Veltrane.Wallpaper.Look;

// Deformers: one by position, a numbered group, the group cycle, a random set from three pools, the
// magnet finger, and the random theme the timer's alarm asks for.
public sealed partial class AppManager
{
    /// <summary>The shape's deformable mesh; entry i belongs to object i of <see cref="deformListAll"/>.</summary>
    public DeformableMesh? deform;

    /// <summary>The positions of groups 1 to 16, in that order.</summary>
    public static readonly (int d1, int d2, int d3)[] deformGroupDATA =
    {
        (9, 16, 26), (2, 3, 4), (11, 25, 26), (27, 6, 18), (3, 11, 18), (3, 9, 19), (9, 18, 24), (2, 3, 15),
        (11, 16, 20), (13, 16, 26), (19, 21, 26), (11, 19, 25), (27, 14, 18), (6, 18, 19), (3, 9, 16), (3, 4, 16),
    };

    /// <summary>The group for every number outside 1–16.</summary>
    public static readonly (int d1, int d2, int d3) deformGroupDef = (27, 3, 4);

    /// <summary>Every deformer off; the magnet finger as <c>magnetFinger</c> says.</summary>
    public void SetDeformListOff()
    {
        if (deformListAll.Length == 0) return;
        var magnet = S.magnetFinger.Value;
        foreach (var o in deformListAll) o.SetActive(false);
        deformListAll[^1].SetActive(magnet);
        if (deform is null) return;
        foreach (var entry in deform.Entries) entry.Enabled = false;
        if (deform.Entries.Count > 0) deform.Entries[^1].Enabled = magnet;
    }

    public void OnReset() => SetDeformListOff();

    /// <summary>Switches the deformer at position <paramref name="nr"/> on: its object active, its entry on.</summary>
    public void SetDeform(int nr)
    {
        if (nr < 0 || nr >= deformListAll.Length || deform is null || nr >= deform.Entries.Count)
        {
            Platform.Log.Warning(string.Create(CultureInfo.InvariantCulture, $"DEFORM : no deformer at position {nr}"));
            return;
        }
        deformListAll[nr].SetActive(true);
        deform.Entries[nr].Enabled = true;
    }

    /// <summary>All off, then the three positions of group <paramref name="nr"/>; numbers outside 1–16 give the default group.</summary>
    public void SetDeformGroup(int nr)
    {
        var (d1, d2, d3) = nr >= 1 && nr <= deformGroupDATA.Length ? deformGroupDATA[nr - 1] : deformGroupDef;
        SetDeformGroup(d1, d2, d3);
    }

    /// <summary>All off, then the three positions through the deformer variables, each notifying even when unchanged.</summary>
    public void SetDeformGroup(int d1, int d2, int d3) => Platform.Prefs.Store.WriteTogether(() =>
    {
        SetDeformListOff();
        S.deformD1.Set(d1, force: true);
        S.deformD2.Set(d2, force: true);
        S.deformD3.Set(d3, force: true);
    });

    /// <summary>The next group of the cycle from <see cref="stD"/> to <see cref="endD"/>.</summary>
    public void NextDeform()
    {
        actD++;
        if (actD > endD) actD = stD;
        SetDeformGroup(actD);
    }

    /// <summary>All off, then one random deformer from each pool, matched into the full list by name.</summary>
    public void GenerateDeform() => Platform.Prefs.Store.WriteTogether(() =>
    {
        SetDeformListOff();
        var a = Platform.Random.Range(0, deformList1.Length);
        var b = Platform.Random.Range(0, deformList2.Length);
        var c = Platform.Random.Range(0, deformList3.Length);
        var name1 = deformList1.Length > 0 ? deformList1[a].Name : null;
        var name2 = deformList2.Length > 0 ? deformList2[b].Name : null;
        var name3 = deformList3.Length > 0 ? deformList3[c].Name : null;
        for (var i = 0; i < deformListAll.Length; i++)
        {
            var name = deformListAll[i].Name;
            if (string.Equals(name, name1, StringComparison.Ordinal)) S.deformD1.Set(i, force: true);
            if (string.Equals(name, name2, StringComparison.Ordinal)) S.deformD2.Set(i, force: true);
            if (string.Equals(name, name3, StringComparison.Ordinal)) S.deformD3.Set(i, force: true);
        }
    });

    /// <summary>The magnet finger (the last deformer) on or off; nothing else changes.</summary>
    public void SetMagnetFinger(bool b)
    {
        if (deformListAll.Length == 0) return;
        deformListAll[^1].SetActive(b);
        if (deform is { Entries.Count: > 0 }) deform.Entries[^1].Enabled = b;
    }

    /// <summary>A new random theme: face colours and deformers, each if its random toggle is on.</summary>
    public void OnClockAlarm()
    {
        Platform.Log.Info("CHANGE THEME");
        Platform.Prefs.Store.WriteTogether(() =>
        {
            if (S.randomColors.Value) RandomColors();
            if (S.randomDeform.Value) GenerateDeform();
        });
    }

    /// <summary>A shake asks for a new theme outright: random colours and a random deformer set.</summary>
    public void OnShakeTheme()
    {
        Platform.Log.Info("SHAKE THEME");
        Platform.Prefs.Store.WriteTogether(() =>
        {
            RandomColors();
            GenerateDeform();
        });
    }
}
