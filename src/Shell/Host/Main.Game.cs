namespace Shell.Host;

public sealed partial class Main
{
    private void StartGame() { }
    private void UpdateGame() { }
}
