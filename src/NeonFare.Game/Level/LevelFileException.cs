namespace NeonFare.Game.Level;

/// <summary>
/// A level file that cannot be read or built: the message names the file, the cell (row and column
/// as the format counts them, from 0) when one is to blame, and what is wrong.
/// </summary>
public sealed class LevelFileException(string fileName, int? row, int? column, string problem)
    : Exception(Describe(fileName, row, column, problem))
{
    public string FileName { get; } = fileName;
    public int? Row { get; } = row;
    public int? Column { get; } = column;
    public string Problem { get; } = problem;

    public LevelFileException(string fileName, string problem) : this(fileName, null, null, problem) { }

    internal static string Describe(string fileName, int? row, int? column, string problem) =>
        row is null ? $"Level '{fileName}': {problem}" : $"Level '{fileName}', row {row}, column {column}: {problem}";
}
