using Storybook.Platform;
using Storybook.Games.Kit;
using Storybook.Platform.Data;

namespace Storybook.Shell;

/// <summary>Keeps the lowest finishing time of one game, in whole seconds, under a stored-settings key.</summary>
public sealed class BestTime : Component
{
    public int newTime;
    public string bestTimeKey = "";

    /// <summary>Records the finish of the <see cref="GameTimer"/> on this object when it beats the stored one.</summary>
    public void SetBestTime()
    {
        var clock = GetComponent<GameTimer>();
        if (clock == null)
        {
            Log.Error($"BestTime on \"{gameObject.name}\" has no GameTimer beside it; no time recorded.");
            return;
        }
        if (string.IsNullOrEmpty(bestTimeKey))
        {
            Log.Error($"BestTime on \"{gameObject.name}\" has no bestTimeKey; no time recorded.");
            return;
        }
        newTime = clock.currentTime;
        bool had = Settings.HasKey(bestTimeKey);
        var (_, isNew) = Records.Keep(bestTimeKey, newTime, lowerWins: true);
        Log.Debug(!had ? "Key does not exist" : isNew ? "New best time." : "No new time.");
    }

    /// <summary>Minutes and seconds of a number of seconds, as the clock shows them: 65 gives "01:05".</summary>
    public string ConvertToTime(float seconds) => Records.Time(seconds);
}
