using Shell.Roles;

namespace Shell.Host;

public sealed partial class Main
{
    private void StartGame() { }
    private void UpdateGame() { }

    protected override void OnApplicationQuit() => RolePicManager.Clear();
}
