/*
 * Checks how a level is looked up by id, including which error wins when several apply, and that
 * an island level refuses to be laid out as blocks.
 */
using Isledig.Game.Levels;

namespace Isledig.Game.Tests.Levels;

public class LevelListTests
{
    private static LevelDataList List(params int[] ids)
    {
        var list = new LevelDataList();
        // The scene name uses the count before the add, so List(1, 2, 2) gives S0, S1 and S2 and
        // entries with equal ids stay distinguishable.
        foreach (var id in ids) list.levels.Add(new IdleLevelData { id = id, name = $"L{id}", sceneName = $"S{list.levels.Count}" });
        return list;
    }

    [Fact]
    public void Duplicate_ids_give_the_first_entry()
    {
        var list = List(1, 2, 2);
        Assert.Same(list.levels[1], list.FindLevelData(2));
    }

    [Theory]
    [InlineData(new int[0], -1, "levels array is incorrect !")]
    [InlineData(new[] { 1, 2 }, -1, "level id must be non negative !")]
    [InlineData(new[] { 1, 2 }, 0, "Cant find level with id 0")]
    [InlineData(new[] { 1, 2 }, 7, "Cant find level with id 7")]
    public void Lookup_errors_come_in_their_order(int[] ids, int id, string message)
    {
        var e = Assert.ThrowsAny<Exception>(() => List(ids).FindLevelData(id));
        Assert.Equal(message, e.Message);
        // An empty list is reported before a negative id, as the first case has both. These two
        // throw IndexOutOfRangeException, while a valid id that isn't found, 0 or 7, throws
        // MissingReferenceException.
        Assert.IsType(id >= 0 && ids.Length > 0 ? typeof(MissingReferenceException) : typeof(IndexOutOfRangeException), e);
    }

    [Fact]
    public void An_island_level_is_a_scene_not_a_block_layout()
    {
        var level = new IdleLevelData();
        Assert.Equal(LevelType.Idle, level.TypeOfLevel);
        Assert.Throws<NotImplementedException>(() => level.GetAnsInstantiateLevelBlocks<EnvironmentBlock>(null!));
    }
}
