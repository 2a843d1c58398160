using System.Globalization;
using Maodie.Game.Framework.UI;
using Maodie.Game.游戏逻辑.UI面板;
using Maodie.Game.游戏逻辑.测试脚本;
using Maodie.Game.游戏逻辑.游戏物体.耄耋;
using Maodie.Game.游戏逻辑.管理器;
using Maodie.Tests;

namespace Maodie.Game.Tests.Battle;

/// <summary>
/// The battle screen's forecast of the next wave, read off the screen before the wave comes, against the units
/// that wave then really puts on the field, frame by frame, in shipped levels started as the game starts them.
/// </summary>
public sealed class WaveForecastTests : HostTest
{
    private static GamePanel Hud => UIMgr.Instance.GetPanel<GamePanel>()!;

    private static GameLevelMgr Levels => GameLevelMgr.Instance;

    public static TheoryData<int, int, int> Levels_and_waves => new()
    {
        { 2, 1, 4 },   // every wave of a short early level, the last one included
        { 4, 10, 6 },
        { 10, 10, 4 }, // strong waves of every kind
        { 11, 1, 5 },  // the endless mode
    };

    [Theory]
    [MemberData(nameof(Levels_and_waves))]
    public void Each_wave_brings_what_the_screen_forecast_for_it(int difficulty, int level, int waves)
    {
        Assert.True(DirectLevel.Boot(Host.Folders, difficulty, level));
        Assert.True(Host.RunUntil(() => UIMgr.Instance.GetPanel<GamePanel>() is { Owner.ActiveInHierarchy: true } && Levels.nowWaveNum == 1, 60));
        var count = Levels.nowWaveCount;

        // The player's base holds out however strong the waves, so that no wave is cut short by a lost level.
        var playerBase = GameObjectMgr.Instance.playerMaodies.Single(static u => u.roleProperty.f_bzlx == 1);
        playerBase.roleProperty.f_bzxl = playerBase.hp = 1_000_000_000;
        Assert.Equal("第1/" + count.ToString(CultureInfo.InvariantCulture) + "波", Hud.txt波数!.text);
        Released(1);

        for (var wave = 2; wave <= Math.Min(waves, count); wave++)
        {
            var forecast = Hud.ForecastShown.Select(static e => e.Kind + e.Count).ToList();
            Assert.NotEmpty(forecast);
            Assert.Equal("下一波", Hud.txt下一波!.text);

            KillTheWave();
            Assert.True(Host.RunUntil(() => Levels.nowWaveNum == wave, 120), "wave " + wave + " did not come");
            var released = Released(wave);
            var brought = released.GroupBy(static n => n).Select(static g => g.Key + "×" + g.Count().ToString(CultureInfo.InvariantCulture)).ToList();
            Assert.Equal(forecast, brought);
        }

        if (waves >= count)
        {
            Assert.Empty(Hud.ForecastShown);
            Assert.StartsWith("最后一波", Hud.txt下一波!.text);
        }

        Assert.Equal(difficulty == GameLevelMgr.EndlessDifficultyId, Hud.txt轮数!.Owner.ActiveSelf);
        AssertNoErrors();
    }

    /// <summary>
    /// Steps frame by frame while wave <paramref name="wave"/> is released and notes each enemy unit as it comes
    /// (a pooled object that comes back as a later unit counts again), until a second passes with no new one.
    /// </summary>
    private List<string> Released(int wave)
    {
        var seen = new HashSet<(BaseMaodie, int)>();
        var names = new List<string>();
        var quiet = 0;
        while (quiet < 60)
        {
            Host.Step(1);
            Assert.Equal(wave, Levels.nowWaveNum);
            Assert.True(GameObjectMgr.Instance.IsLevelRunning);
            quiet++;
            foreach (var unit in GameObjectMgr.Instance.enemyMaodies)
            {
                if (unit.roleProperty.f_bzlx != 1 && seen.Add((unit, unit.Owner.Life)))
                {
                    names.Add(unit.roleProperty.f_bzmc);
                    quiet = 0;
                }
            }
        }

        return names;
    }

    private static void KillTheWave()
    {
        foreach (var unit in GameObjectMgr.Instance.enemyMaodies.ToArray())
        {
            if (unit.roleProperty.f_bzlx != 1)
            {
                unit.Dead();
            }
        }
    }
}
