/*
 * Keeps the current book's scene name in the stored settings under "currentBook", so the value
 * given to setCurrentBook decides where both goto methods lead; without a fadeManager,
 * gotoCurrentBook loads that scene directly instead of handing it over.
 */
using Storybook.Platform;
using Storybook.Platform.Data;

namespace Storybook.Shell;

/// <summary>Remembers the scene of the current book and goes back to it.</summary>
public sealed class bookNavigation : Component
{
    public FadeManager? fadeManager;

    public void gotoCurrentBook()
    {
        var book = Settings.GetString("currentBook");
        if (fadeManager == null) { SceneManager.LoadScene(book); return; }
        fadeManager.FadeOut(book);
    }

    public void gotoCurrentBookNoFade() => SceneManager.LoadScene(Settings.GetString("currentBook"));

    public void setCurrentBook(string book) => Settings.SetString("currentBook", book);

    public void setGameBtnStatus(int gameStatus) => Settings.SetInt("gameBtnStatus", gameStatus);
}
