namespace ContentTools;

/// <summary>One verb of the content tools: `contenttools NAME ARGS...`.</summary>
public interface IToolCommand
{
    string Name { get; }
    string Usage { get; }
    /// <summary>Runs the command; returns the exit code. Bad input is reported on stderr with a non-zero code.</summary>
    int Run(string[] args);
}
