using System.Globalization;
using Quillrun.Game.MapHub;
using Quillrun.Game.Tests.MapHub;

namespace Quillrun.Game.Tests;

/// <summary>
/// The checks many game tests make in the same words: what is up on the screen, what a counter reads,
/// where the hub stands. Each failure names what it found.
/// </summary>
public static class Confirm
{
    /// <summary>Every named object is up (itself and every parent active).</summary>
    public static void Shown(GameRig run, params string[] names)
    {
        foreach (var name in names)
            Assert.True(run.IsActive(name), $"{name} is not shown");
    }

    /// <summary>None of the named objects is up.</summary>
    public static void Hidden(GameRig run, params string[] names)
    {
        foreach (var name in names)
            Assert.False(run.IsActive(name), $"{name} is shown");
    }

    /// <summary>The named label reads the count, as the game writes numbers.</summary>
    public static void Reads(GameRig run, string label, int count) =>
        Assert.Equal(count.ToString(CultureInfo.InvariantCulture), run.Text(label));

    /// <summary>Both coin balances, the map's and the menu's, read <paramref name="coins"/>.</summary>
    public static void Coins(GameRig run, int coins)
    {
        Reads(run, "CoinNumberLabel", coins);
        Reads(run, "CoinNumberLabel2", coins);
    }

    /// <summary>The hub is back on the map with the map's own controls up.</summary>
    public static void OnMap(HubRig run)
    {
        Assert.Equal(MapState.OnMap, run.Hub.CurrentMapState);
        Assert.True(run.IsActive("CommonPanel"), "the map's controls are not shown");
    }

    /// <summary>A panel is up over the map in place of the map's own controls.</summary>
    public static void PanelOverMap(HubRig run, string panel)
    {
        Assert.True(run.IsActive(panel), $"{panel} is not shown");
        Assert.Equal(MapState.OnPanelShow, run.Hub.CurrentMapState);
        Assert.False(run.IsActive("CommonPanel"), "the map's controls show under the panel");
    }

    /// <summary>
    /// A notice shown now stays for <paramref name="seconds"/> and then goes by itself: still up a tenth
    /// of a second before the time, gone a tenth after it.
    /// </summary>
    public static void NoticeFor(GameRig run, string notice, float seconds)
    {
        Assert.True(run.IsActive(notice), $"{notice} is not shown");
        run.Test.Step(seconds - 0.1f);
        Assert.True(run.IsActive(notice), $"{notice} went before {seconds} s");
        run.Test.Step(0.2f);
        Assert.False(run.IsActive(notice), $"{notice} is still shown after {seconds} s");
    }
}
