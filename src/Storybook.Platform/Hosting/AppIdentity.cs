namespace Storybook.Platform.Hosting;

/// <summary>
/// The program the platform runs, as the program names itself: its name (the window's title and the run's log
/// lines) and the name of its folders (the player's data, the log files).
/// </summary>
public sealed record AppIdentity(string Name, string FolderName);
