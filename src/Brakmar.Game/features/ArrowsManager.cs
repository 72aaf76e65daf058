using Brakmar.Engine;
using Brakmar.Game.Services;
using Brakmar.Game.Table;

namespace Brakmar.Game.Features;

/// <summary>The advances arrows over the bottom reels; built hidden with the table.</summary>
public class ArrowsManager : Component
{
    internal GameObject? _arrows;

    public void BuildArrows(SceneBuilder sceneBuilder, Transform parent)
    {
        _arrows = sceneBuilder.InstantiateObject(AssetsPathLibrary.NEW_ADVANCES_ARROWS, 1, 1, 1, 0, -1.2f, 0, "Arrows", parent);
        _arrows.SetActive(false);
    }
}
