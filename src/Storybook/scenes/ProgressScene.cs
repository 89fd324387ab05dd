using System.Numerics;
using Storybook.Platform;
using Storybook.Progress;
using Storybook.Shell;

namespace Storybook.Scenes;

/// <summary>The stars on their own (where a finished jigsaw returns to): the panel slides in, and its button or Escape leads to the menu.</summary>
public static class ProgressScene
{
    public const string Name = "Progress";

    public static void Build()
    {
        var canvas = SceneKit.PortraitCanvas();
        var root = canvas.transform;

        var go = new GameObject("ProgressManagers");
        go.AddComponent<SceenOrintation>();
        SceneKit.Sound(go, "MenuMusic");
        var navigation = SceneKit.Fading(go);
        go.AddComponent<LoadBadges>();
        StarsPanel.VerseStore(go);
        void ToMenu() => navigation.GoToScene(MainMenuScene.Name);

        SceneKit.Label(root, "Title", "Well done!", 96, new Vector2(0, 760), new Vector2(900, 140), bold: true);
        var menu = canvas.gameObject.AddComponent<MenuMaster>();
        menu.targetsTotal = StarsPanel.BookPageCount();
        // The panel covers nearly the whole screen; its own button is the way back.
        var gate = GrownUpGateDialog.Build(root);
        var stars = StarsPanel.Build(root, "Menu", "back", ToMenu, gate);
        menu.ProgressMenu = stars.panel;
        menu.grayback = stars.grayback;
        menu.levelText = stars.level;
        go.AddComponent<ProgressOpener>().menu = menu;

        var back = go.AddComponent<BackKey>();
        back.onBack.AddListener(ToMenu);
        back.ClosesFirst(() => gate.isOpen, gate.Cancel);
        gate.transform.SetAsLastSibling();
    }
}
