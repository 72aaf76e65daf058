using Brakmar.Engine;

namespace Brakmar.Game;

/// <summary>Controllers find their parts by child index; these read a child's component in one step.</summary>
internal static class TransformComponentExtensions
{
    public static T? GetComponent<T>(this Transform t) where T : class => t.GameObject.GetComponent<T>();

    /// <summary>The component on child <paramref name="index"/>, or none when the child is missing.</summary>
    public static T? ChildComponent<T>(this Transform t, int index) where T : class =>
        index >= 0 && index < t.ChildCount ? t.GetChild(index).GameObject.GetComponent<T>() : null;
}
