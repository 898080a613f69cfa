using Mosswick.Game.Common;

namespace Mosswick.Game.Editor;

/// <summary>
/// What the editor keeps while its scene comes and goes (a play-test loads the match in its
/// place): the document, the brush, the notice line and the difficulty run. One per loop.
/// </summary>
public sealed class EditorSession
{
    /// <summary>The file being edited, as given on the command line.</summary>
    public string Path = "";
    /// <summary>Null while the file does not read; <see cref="OpenError"/> then says why.</summary>
    public LevelDocument? Document;
    public string? OpenError;
    public GameConfiguration Config = new();
    public IDifficultyRunner? Runner;

    public Brush Brush = Brush.Palette[0];
    /// <summary>The one-line notice under the board.</summary>
    public string Notice = "";
    public bool NoticeIsError;

    public bool HelpVisible;
    /// <summary>A new file waits for the designer to choose its size.</summary>
    public bool AskingSize;
    public int NewWidth = 8, NewHeight = 8;

    public DifficultyRun? Run;
    public CancellationTokenSource? RunCancel;
    public IReadOnlyList<PersonaDifficulty>? Report;
    public double ReportSeconds;
    public bool ReportVisible;
    /// <summary>The level the last report is for, as the writer writes it: an edit makes the report stale.</summary>
    public string ReportFor = "";

    public bool Playtesting;

    public void Say(string notice, bool error = false)
    {
        Notice = LevelDataException.OneLine(notice, 220);
        NoticeIsError = error;
    }
}
