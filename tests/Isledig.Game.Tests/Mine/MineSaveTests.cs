/*
 * Covers how the wall and the crystals' hit counts are saved and restored. A test changes the mine
 * or writes a save file directly, restarts the game on the same data folder, and compares cells,
 * materials, money and files with what it expects. The wall is stored as a flat array of fill
 * flags and material ids, and a registry translates between ids and materials. Restoring must
 * itself write nothing, and unusable data must lead to a log entry and a usable wall rather than a
 * failed start.
 */
using Isledig.Engine.Rendering;
using Isledig.Engine.Services;
using Isledig.Engine.Storage;
using Isledig.Game.Content;
using Isledig.Game.Foundation;
using Isledig.Game.Mine;
using Isledig.Game.Pixels;
using Isledig.Game.Vfx;

namespace Isledig.Game.Tests.Mine;

/// <summary>The mine wall's save file, the crystals' blows, and restoring both without writing.</summary>
public sealed class MineSaveTests : IDisposable
{
    private readonly MineWorld _w = new();

    public void Dispose() => _w.Dispose();

    private int Money => _w.Game.Resolve<PlayerData>().CurrentMoney;

    /// <summary>Every file of the data folder that holds game state, with its bytes and write time.</summary>
    private Dictionary<string, (DateTime Written, byte[] Bytes)> Files() =>
        Directory.GetFiles(_w.Game.DataDirectory)
            .Where(f => Path.GetFileName(f) is var n && (n.StartsWith("mine_data_") || n.StartsWith("crystall_")))
            .ToDictionary(f => Path.GetFileName(f), f => (File.GetLastWriteTimeUtc(f), File.ReadAllBytes(f)));

    [Fact]
    public void The_wall_its_removed_rows_and_the_crystals_blows_come_back_after_a_restart_without_a_write_or_an_explosion()
    {
        _w.AddTetrominoes(TetrominoType.Squad, 2);
        _w.AddTetrominoes(TetrominoType.G, 1);
        _w.OpenMine();
        _w.FillRows(0, 0);
        // The removed row has to be settled before blocks are dragged, since their target cells
        // are those of the wall after its drop.
        _w.Game.Host.Step(2);
        _w.DragFirstCellTo(_w.Slot(0), 0, 1);
        _w.Game.Host.StepSeconds(0.6f);
        _w.DragFirstCellTo(_w.Slot(1), 6, 1);
        var miner = _w.Mine.Lines.Single(l => l.LineId == 4).Miner!;
        // Stops after two blows, leaving the crystal partly worn, so the restart has a count to
        // restore that is neither zero nor complete.
        Assert.True(_w.Game.Host.StepUntil(() => miner.Blows == 2, 60 * 30));
        var crystal = miner.CurrentCrystall!;
        // Blows are written a moment after they land; ending the run writes what is still held.
        var earned = Money;
        var wall = _w.Picture();
        // Kept apart from the picture, because the materials must come back too: a filled cell in
        // the wrong material is a separate failure.
        var materials = _w.Mine.Detectors.Cast<DetectorTetromino>().Select(c => c.TetroRenderer.Materials[0]).ToArray();
        _w.Starter.OnExit();

        // Passed into the restarted game, so that a write made during loading is recorded as well
        // as one made in the frames after it.
        var recorded = new Foundation.RecordingFiles();
        _w.Restart(recorded);
        var files = Files();
        Assert.Contains("mine_data_1", files.Keys);
        Assert.Contains(crystal.SavePath.TrimStart('/'), files.Keys);
        var money = Money;
        // Nothing is paid again for restored blows, nor is any pay lost that was still unwritten
        // when the first run ended.
        Assert.Equal(earned, money);
        _w.Game.Host.Step(10);
        Assert.Empty(recorded.Writes);

        Assert.Equal(wall, _w.Picture());
        Assert.Equal(materials, _w.Mine.Detectors.Cast<DetectorTetromino>().Select(c => c.TetroRenderer.Materials[0]));
        Assert.Contains(materials, m => m == MineContent.BlockMaterial(PixelType.SandPixel));
        Assert.Contains(materials, m => m == MineContent.BlockMaterial(PixelType.RockPixel));
        Assert.Contains(materials, m => m == MineContent.CellMaterial);
        Assert.Equal(1, _w.Mine.RowsRemoved);
        // A restored removed row must not replay its effect, so no explosion may exist after
        // loading.
        Assert.Empty(((VFXCreatorService)_w.Game.Resolve<IVFXControllable>()).InstancesOf(VFXType.FireExplosion));
        // The miner may already have struck again in the ten frames, so his new blows, worth 3
        // each, are taken off before comparing.
        Assert.Equal(money, Money - _w.Mine.Lines.Sum(l => l.Miner?.Blows ?? 0) * 3);
        Assert.Equal(files, Files(), new FileComparer());

        // The miner is back at the crystal it had struck twice and finishes it.
        var back = _w.Mine.Lines.Single(l => l.LineId == 4).Miner!;
        var again = back.CurrentCrystall!;
        Assert.Equal(crystal._crystallId, again._crystallId);
        Assert.Equal(2, again.CurHitCount);
        Assert.True(_w.Game.Host.StepUntil(() => again.IsBroken, 60 * 60));
        // The two earlier blows still count: with a budget of 4 the crystal needs five in all, so
        // the returned miner strikes three. His own counter starts again at 0.
        Assert.Equal(again._crystallParameters.TotalHitCount + 1 - 2, back.Blows);
    }

    private sealed class FileComparer : IEqualityComparer<Dictionary<string, (DateTime Written, byte[] Bytes)>>
    {
        /// <summary>
        /// Needed because arrays inside a tuple compare by reference, so equal contents read at two
        /// moments would count as different. Names, write times and bytes must all match; the time
        /// also reveals a rewrite with identical bytes.
        /// </summary>
        public bool Equals(Dictionary<string, (DateTime Written, byte[] Bytes)>? a, Dictionary<string, (DateTime Written, byte[] Bytes)>? b) =>
            a!.Count == b!.Count && a.All(kv => b.TryGetValue(kv.Key, out var o) && o.Written == kv.Value.Written && o.Bytes.AsSpan().SequenceEqual(kv.Value.Bytes));

        /// <summary>
        /// The count suffices, since equal dictionaries have equal counts, as the hash contract
        /// requires.
        /// </summary>
        public int GetHashCode(Dictionary<string, (DateTime Written, byte[] Bytes)> obj) => obj.Count;
    }

    [Fact]
    public void Cells_are_saved_column_by_column_by_material_id()
    {
        _w.Fill((1, 0));
        var saved = new DataSerializator<MineSerializeData>(_w.Game.Resolve<SaveFiles>(), "/mine_data_1").CurrentPixelInsatances!.MineSerializeElements;
        Assert.Equal(120, saved.Length);
        // A cell's index is x * 12 + y on the wall of 10 columns by 12 rows, so (1, 0) lands at
        // 12. Row by row it would land at 1.
        Assert.Equal([12], saved.Select((e, i) => (e, i)).Where(t => t.e.IsFill).Select(t => t.i));
        // The free cells by their own material's id, the filled one by its block's.
        Assert.Equal((int)PixelType.SandPixel, saved[12].MaterialId);
        Assert.All(saved.Where((_, i) => i != 12), e => Assert.Equal(0, e.MaterialId));
    }

    [Fact]
    public void An_unregistered_material_stops_a_save_and_a_saved_id_no_longer_registered_keeps_the_cell_filled_in_a_stand_in()
    {
        var registry = _w.Mine.Serialization._mineMaterialsContainer;
        var stray = new Material("stray", new Color(0.1f, 0.9f, 0.2f));
        // Both directions of the lookup throw with the same message, so a save can't silently
        // store a wrong id.
        Assert.Equal(MineMaterialsData.MissingMaterial, Assert.Throws<InvalidOperationException>(() => registry.GetIdByMaterial(stray)).Message);
        Assert.Equal(MineMaterialsData.MissingMaterial, Assert.Throws<InvalidOperationException>(() => registry.GetMaterialById(77)).Message);
        // Two registered materials of one colour: the first one's id, both ways.
        var twin = new MineMaterialsData { _materialContainers = [new() { MaterialId = 5, MaterialInstance = new Material("a", Color.White) }, new() { MaterialId = 6, MaterialInstance = new Material("b", Color.White) }] };
        // The material asked for is a third object with its own name, so the match rests on
        // colour; of the two equal entries the first in the list wins.
        Assert.Equal(5, twin.GetIdByMaterial(new Material("c", Color.White)));

        var elements = new MineSerializeElement[120];
        // Indexes 0 and 1 are the cells (0, 0) and (0, 1). Both carry the unknown id 77, one
        // filled and one free, to show that the fill flag survives and decides which replacement
        // material is used.
        elements[0] = new MineSerializeElement(true, 77);
        elements[1] = new MineSerializeElement(false, 77);
        new DataSerializator<MineSerializeData>(_w.Game.Resolve<SaveFiles>(), "/mine_data_1").UpdatePixelContainer(new MineSerializeData(elements));
        // The capture has to start before the restart, because the error is logged while the wall
        // is being restored.
        using var log = new LogCapture();
        _w.Restart();

        Assert.True(_w.Cell(0, 0).IsFilled);
        Assert.Same(MineContent.RubbleMaterial, _w.Cell(0, 0).TetroRenderer.Materials[0]);
        Assert.False(_w.Cell(0, 1).IsFilled);
        Assert.Same(MineContent.CellMaterial, _w.Cell(0, 1).TetroRenderer.Materials[0]);
        // Unlike the direct lookup above, restoring reports the unknown id in the log and carries
        // on, so the mine still loads.
        Assert.Contains(log.AtLevel(LogLevel.Error), e => e.Message.Contains(MineMaterialsData.MissingMaterial));
    }

    [Fact]
    public void A_saved_wall_of_another_size_is_set_aside_with_a_warning()
    {
        // Two elements stand against the 120 the wall needs. Both are marked filled, so a partial
        // restore would show up as filled cells below.
        new DataSerializator<MineSerializeData>(_w.Game.Resolve<SaveFiles>(), "/mine_data_1")
            .UpdatePixelContainer(new MineSerializeData([new MineSerializeElement(true, 1), new MineSerializeElement(true, 1)]));
        using var log = new LogCapture();
        _w.Restart();
        Assert.Equal(0, _w.Mine.FilledDetectorsCount);
        Assert.DoesNotContain(_w.Mine.Detectors.Cast<DetectorTetromino>(), c => c.IsFilled);
        // Exactly one warning must name the file, so the discarded save is reported once and not
        // for each cell.
        Assert.Single(log.AtLevel(LogLevel.Warning), e => e.Message.Contains("mine_data_1"));
    }
}
