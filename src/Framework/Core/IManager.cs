namespace Framework;

/// <summary>Marks the framework's managers.</summary>
public interface IManager
{
}
