namespace Shell.Ui;

/// <summary>A character range of a text.</summary>
public record struct MatchRange(int start, int end);
