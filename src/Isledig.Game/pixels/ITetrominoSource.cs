namespace Isledig.Game.Pixels;

/// <summary>
/// Where a queued tetromino came from (a dome's stand): the queue asks it for the shape and hands
/// the block back to it when the block is used, without knowing what made it.
/// </summary>
public interface ITetrominoSource
{
    TetrominoType TetroType { get; }
    TetrominoIdentificator TetroIdentificator { get; }
    void RemoveTetromino();
}
