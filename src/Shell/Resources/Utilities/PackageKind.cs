/*
 * Selects a package group; a field left unset reads as All.
 */
namespace Shell.Resources.Utilities;

public enum PackageKind
{
    All = 0,
    ResourcesBuild = 1,
    RecourcesLate = 2,
}
