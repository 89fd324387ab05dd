using System.Collections;
using Storybook.Platform;
using Storybook.Platform.Data;
using Storybook.Platform.Rendering;

namespace Storybook.Shell;

/// <summary>
/// The start-up scene: copies the tracker data pairs out of the read-only data folder into the player's data
/// folder, one file at a time, then loads the next scene. A packaged file that cannot be read stops here with what
/// went wrong on screen. The copies themselves are only a convenience (nothing reads them back), so a full or
/// read-only data folder is logged and start-up goes on; each copy is written whole or not at all, and skipped
/// when an identical one is already there.
/// </summary>
public sealed class SplitBinaryManager : Component
{
    public string[] sceneNamePool = [];
    public string sceneName = "";
    public string[] bundles = [];
    public int sceneNameIndex;
    public TextMesh? uriText;
    public TextMesh? targetFilePathText;
    public TextMesh? errorText;

    // The copy in progress.
    List<string> fileNames = new();
    IEnumerator<string>? fileEnumerator;
    string uri = "";
    string targetFilePath = "";
    FileRequest? request;

    protected override void Start() => StartCoroutine(CopyFiles());

    IEnumerator CopyFiles()
    {
        var persistent = Application.persistentDataPath;
        Log.Debug("Application Persistent Data Path: " + persistent);
        Log.Debug("ANDROID");

        fileNames = new List<string>();
        foreach (var b in bundles ?? [])
        {
            fileNames.Add(b + ".dat");
            fileNames.Add(b + ".xml");
        }

        fileEnumerator = fileNames.GetEnumerator();
        while (fileEnumerator.MoveNext())
        {
            var file = fileEnumerator.Current;
            uri = Folders.AssetsAddress + "/Pagecam/" + file;
            targetFilePath = persistent + "/" + file;

            request = FileRequest.Get(uri);
            while (!request.isDone) yield return null;

            if (!string.IsNullOrEmpty(request.error))
            {
                Fail(request.error);
                yield break;
            }
            if (!TryMakeFolder(targetFilePath, out var folderError) || !TryWrite(targetFilePath, request.bytes, out folderError))
                Log.Warning($"The copy of \"{file}\" in the data folder was not made ({folderError}); start-up goes on without it.");
        }

        SceneManager.LoadScene(sceneName);
    }

    static bool TryMakeFolder(string path, out string error)
    {
        error = "";
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder)) Directory.CreateDirectory(folder);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = "folder could not be made: " + ex.Message;
            return false;
        }
    }

    static bool TryWrite(string path, byte[] bytes, out string error)
    {
        error = "";
        if (SafeFile.KindOf(path) == SafeFile.Kind.Regular && new FileInfo(path).Length == bytes.Length
            && SafeFile.ReadBytes(path, bytes.Length, out _) is { } old && old.AsSpan().SequenceEqual(bytes))
            return true;
        if (AtomicFile.TryWriteAllBytes(path, bytes, out var problem)) return true;
        error = problem == StorageProblem.DiskFull ? "the disk is full" : "the file could not be written";
        return false;
    }

    // Start-up stops on this scene with the three lines showing what went wrong.
    void Fail(string error)
    {
        if (uriText != null) uriText.text = "uri: " + uri;
        if (targetFilePathText != null) targetFilePathText.text = "targetFilePath: " + targetFilePath;
        if (errorText != null) errorText.text = "error: " + error;
        Log.Error(uri);
        Log.Error(targetFilePath);
        Log.Error(error);
    }
}
