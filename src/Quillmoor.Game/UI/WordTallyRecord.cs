using Quillmoor.Engine;

namespace Quillmoor.Scripts;

/// <summary>The tally's numbers and missed pairs for one run of the game: they outlive a visit to the level, and nothing is saved.</summary>
internal sealed class WordTallyRecord
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineRuntime, WordTallyRecord> s_byRun = [];

    public static WordTallyRecord ForThisRun => s_byRun.GetValue(EngineRuntime.Current, _ => new WordTallyRecord());

    public List<Spell> Missed { get; } = [];

    public int Answered { get; set; }

    public int Right { get; set; }

    public int Run { get; set; }
}
