namespace Quellbrook.Server.Levels;

/// <summary>One level as the list shows it; <paramref name="Rating"/> is the mean of its ratings, 0 with none.</summary>
public sealed record SharedLevelRow(string Id, string Name, string Author, double Rating, int Ratings, int Plays, int Clears, bool Hidden);
