using Storybook.Platform;
using Storybook.Platform.Interface;

namespace Storybook.Games.WordSearchGame;

/// <summary>
/// On the tiles' parent: the pointer's press, drag and release over the tiles, as the platform delivers them to
/// the board's colliders, handed to the word search with the object under the pointer. Anything of the interface
/// over the board takes the press first, so a panel needs no blocker.
/// </summary>
public sealed class BoardInput : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public WordSearch? game;

    protected override void Start() => game ??= GameObject.Find("MANAGER")?.GetComponent<WordSearch>();

    static GameObject? Under(PointerEventData e) => e.pointerCurrentRaycast.isValid && e.pointerCurrentRaycast.is3D ? e.pointerCurrentRaycast.gameObject : null;

    public void OnPointerDown(PointerEventData e) => game?.Press(Under(e));
    public void OnDrag(PointerEventData e) => game?.Hold(Under(e));
    public void OnPointerUp(PointerEventData e) => game?.Release(Under(e));
}
