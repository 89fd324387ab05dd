namespace Storybook.Content;

/// <summary>One generator of packaged assets, run as a verb of the content tool.</summary>
public interface IContentGenerator
{
    /// <summary>The command-line verb, e.g. "sounds".</summary>
    string Verb { get; }

    /// <summary>One line for the usage text.</summary>
    string Summary { get; }

    /// <summary>Writes the generator's files under the assets folder; returns the process exit code.</summary>
    int Run(string assetsFolder, TextWriter output);

    /// <summary>Takes a "--name" option given before or after the assets folder; false for one it does not know.</summary>
    bool TakeFlag(string flag) => false;
}
