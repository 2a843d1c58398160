/*
 * Turns a game save root into the matching graph of this assembly's classes, and checks such a
 * pair for equality. ToMirror and AssertSame both choose the type pair from the root's runtime
 * type, then pass it to the generic list or row methods. Those walk TGame.Fields and look up the
 * mirror's field of the same name through MirrorField, so the field names must agree on both
 * sides. A new kind of save root needs a case in both switches.
 */
using System.Collections;
using System.Reflection;
using Maodie.Game.ExcelData.Schema;
using GameDifficulty = Maodie.Game.ExcelData.DataClass.T_Difficulty;
using GameLevel = Maodie.Game.ExcelData.DataClass.T_GameLevel;
using GamePlayer = Maodie.Game.游戏逻辑.数据结构.PlayerData;
using GameRole = Maodie.Game.ExcelData.DataClass.T_Role;

namespace Maodie.Interop.Tests;

/// <summary>
/// Converts the game's save roots into graphs of this assembly's record classes, keeping text
/// instances, repeated rows, null rows and the list capacity, and compares the two field for field.
/// </summary>
internal static class Mirror
{
    public static object ToMirror(object game) => game switch
    {
        List<GameRole> list => List<GameRole, T_Role>(list),
        List<GameDifficulty> list => List<GameDifficulty, T_Difficulty>(list),
        List<GameLevel> list => List<GameLevel, T_GameLevel>(list),
        GamePlayer player => Row<GamePlayer, PlayerData>(player),
        _ => throw new ArgumentException("Not a save root: " + game.GetType()),
    };

    /// <summary>Fails unless <paramref name="mirror"/> holds the same rows and values as <paramref name="game"/>.</summary>
    public static void AssertSame(object game, object mirror)
    {
        // Assert.IsType accepts the exact type only and returns the mirror already cast, so a
        // wrong root type fails before a row is compared.
        switch (game)
        {
            case List<GameRole> list:
                SameList(list, Assert.IsType<List<T_Role>>(mirror));
                break;
            case List<GameDifficulty> list:
                SameList(list, Assert.IsType<List<T_Difficulty>>(mirror));
                break;
            case List<GameLevel> list:
                SameList(list, Assert.IsType<List<T_GameLevel>>(mirror));
                break;
            case GamePlayer player:
                SameRow(player, Assert.IsType<PlayerData>(mirror));
                break;
            default:
                throw new ArgumentException("Not a save root: " + game.GetType());
        }
    }

    private static List<TMirror> List<TGame, TMirror>(List<TGame> list)
        where TGame : class, IRecord<TGame>, new()
        where TMirror : class, new()
    {
        // Keyed by reference, so a row listed twice becomes one mirror listed twice, while two
        // separate rows with equal values stay separate. The rows [a, null, a] give [m, null, m]
        // with a single call of Row; nulls are passed by, since a dictionary takes no null key.
        var made = new Dictionary<TGame, TMirror>(ReferenceEqualityComparer.Instance);
        var rows = list.Select(r => r is null ? null! : made.TryGetValue(r, out var m) ? m : made[r] = Row<TGame, TMirror>(r)).ToArray();

        // From an array, so the change counter stays 0 as in our files.
        return new List<TMirror>(rows) { Capacity = list.Capacity };
    }

    public static TMirror Row<TGame, TMirror>(TGame row)
        where TGame : class, IRecord<TGame>, new()
        where TMirror : class, new()
    {
        var mirror = new TMirror();
        foreach (var field in TGame.Fields)
        {
            // The text reference itself is handed over, so a text shared by two members or rows is
            // still one instance in the mirror.
            MirrorField<TMirror>(field.Name).SetValue(mirror, field.GetValue(row));
        }

        return mirror;
    }

    private static void SameList<TGame, TMirror>(List<TGame> game, List<TMirror> mirror)
        where TGame : class, IRecord<TGame>, new()
        where TMirror : class, new()
    {
        Assert.Equal(game.Count, mirror.Count);
        // Capacity is part of the comparison because the spare slots are part of what is saved.
        Assert.Equal(game.Capacity, mirror.Capacity);
        for (var i = 0; i < game.Count; i++)
        {
            // Both rows must be null or neither; this has to come first, so that SameRow is not
            // given a null mirror.
            Assert.Equal(game[i] is null, mirror[i] is null);
            if (game[i] is not null)
            {
                SameRow(game[i], mirror[i]);
            }
        }
    }

    private static void SameRow<TGame, TMirror>(TGame game, TMirror mirror)
        where TGame : class, IRecord<TGame>, new()
        where TMirror : class, new()
    {
        foreach (var field in TGame.Fields)
        {
            var want = field.GetValue(game);
            var got = MirrorField<TMirror>(field.Name).GetValue(mirror);
            // Floats are compared by their bits, since 0f and -0f are equal by value yet differ in
            // the sign bit, and a NaN must come back with the same bits.
            if (want is float f && got is float g)
            {
                Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits(g));
            }
            else
            {
                Assert.Equal(want, got);
            }
        }
    }

    /// <summary>
    /// GetField without flags finds public fields only. A name missing from the mirror class stops
    /// the test with that name instead of a null reference later.
    /// </summary>
    private static FieldInfo MirrorField<TMirror>(string name) =>
        typeof(TMirror).GetField(name) ?? throw new InvalidOperationException($"{typeof(TMirror).Name} has no field {name}.");
}
