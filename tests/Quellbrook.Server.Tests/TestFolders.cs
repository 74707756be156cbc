namespace Quellbrook.Server.Tests;

/// <summary>
/// Each test's data folder: a fresh one under the system's temporary folder, made for this run only and readable
/// by its owner alone, so runs of two users (or two runs) never share or fight over one.
/// </summary>
internal static class TestFolders
{
    public static string New() => Directory.CreateTempSubdirectory("qb-server-").FullName;
}
