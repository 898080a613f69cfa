namespace Mosswick.Game.Common;

/// <summary>
/// The tally of one match: score, blocks removed per type and blockers broken per type.
/// Every enumeration value always has an entry, so readers can index without checking.
/// </summary>
public sealed class GameState
{
    public int score;
    public Dictionary<BlockType, int> collectedBlocks = new();
    public Dictionary<BlockerType, int> collectedBlockers = new();

    public GameState() => Reset();

    public void Reset()
    {
        score = 0;
        collectedBlocks.Clear();
        foreach (var t in Enum.GetValues<BlockType>()) collectedBlocks.Add(t, 0);
        collectedBlockers.Clear();
        foreach (var t in Enum.GetValues<BlockerType>()) collectedBlockers.Add(t, 0);
    }
}
