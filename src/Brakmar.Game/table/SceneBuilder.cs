/*
 * Creates the table's objects and sets their name, scale and position, or their canvas settings.
 * Everything made from a template goes through Instantiate, which prefers the scene's resource
 * database and falls back to the engine's registry. CreateContainer uses no template and starts
 * from an empty object.
 */
using System.Numerics;
using Brakmar.Engine;
using Brakmar.Game.Minigames;
using Brakmar.Game.Services;

namespace Brakmar.Game.Table;

/// <summary>The small factory the table assembles itself with: canvases, templates and empty containers by name.</summary>
public class SceneBuilder
{
    GameResourcesDatabase? _gameResourcesDatabase;

    /// <summary>The resource database, looked up among the open scene's objects on first use.</summary>
    public GameResourcesDatabase? gameResourcesDatabase
    {
        get
        {
            // The cached reference can outlive its object, so a destroyed database triggers a new
            // search. When none is found the field stays null and the next read searches again.
            if (_gameResourcesDatabase is null || _gameResourcesDatabase.IsDestroyed)
                _gameResourcesDatabase = Brakmar.Engine.Engine.RequireCurrent().FindObjectOfType<GameResourcesDatabase>(includeInactive: true);
            return _gameResourcesDatabase;
        }
        set => _gameResourcesDatabase = value;
    }

    static Brakmar.Engine.Engine Engine => Brakmar.Engine.Engine.RequireCurrent();

    /// <summary>A template by name: through the resource database when there is one, else straight from the registry.</summary>
    GameObject Instantiate(string path, Transform? parent)
    {
        var engine = Engine;
        // ContainsKey sends names unknown to the database to the registry. A null from either
        // source ends in the exception below, so callers get an object or a throw.
        var obj = gameResourcesDatabase is { } db && db.prefabDictionary.ContainsKey(path)
            ? db.InstantiatePrefab(path, parent)
            : engine.Templates.Instantiate(path, parent);
        return obj ?? throw new InvalidOperationException($"No object template named \"{path}\".");
    }

    public Canvas CreateCanvas(string canvasName, int sortingOrder, string canvasPath, Camera? camera, RenderMode renderMode)
    {
        var obj = Instantiate(canvasPath, null);
        // Accepts templates without a Canvas by adding one.
        var canvas = obj.GetComponent<Canvas>() ?? obj.AddComponent<Canvas>();
        canvas.Camera = camera;
        obj.Name = canvasName;
        canvas.SortingOrder = sortingOrder;
        canvas.RenderMode = renderMode;
        // Rescaling comes last, once camera, sorting order and render mode are set on the canvas.
        if (!PanoramicManager.IsInstanceNull()) PanoramicManager.instance?.CanvasRescaler(canvas);
        return canvas;
    }

    /// <summary>
    /// Scale comes before position, and both are floats, so swapped arguments would still compile.
    /// The values are local, hence relative to the given parent.
    /// </summary>
    public GameObject InstantiateObject(string path, float scaleX, float scaleY, float scaleZ, float x, float y, float z, string name, Transform? parent)
    {
        var obj = Instantiate(path, parent);
        obj.Transform.LocalPosition = new Vector3(x, y, z);
        obj.Transform.LocalScale = new Vector3(scaleX, scaleY, scaleZ);
        obj.Name = name;
        return obj;
    }

    public GameObject InstantiateObject(string path, Vector3 localScale, Vector3 localPosition, string name, Transform? parent) =>
        InstantiateObject(path, localScale.X, localScale.Y, localScale.Z, localPosition.X, localPosition.Y, localPosition.Z, name, parent);

    /// <summary>
    /// Takes no parent; a caller that wants the container inside another object must attach it
    /// afterwards.
    /// </summary>
    public GameObject CreateContainer(float scaleX, float scaleY, float scaleZ, float x, float y, float z, string name)
    {
        var obj = new GameObject(Engine, name);
        obj.Transform.LocalScale = new Vector3(scaleX, scaleY, scaleZ);
        obj.Transform.LocalPosition = new Vector3(x, y, z);
        return obj;
    }
}
