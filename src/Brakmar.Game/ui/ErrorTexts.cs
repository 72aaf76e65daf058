using Brakmar.Protocol;

namespace Brakmar.Game.UI;

/// <summary>Titles and messages of the error popups, from the numbered catalogue the server sends.</summary>
public static class ErrorTexts
{
    public const string FALLBACK_TITLE = "Error";
    public const string FALLBACK_MESSAGE = "Ha ocurrido un error. Inténtalo de nuevo más tarde.";

    /// <summary>
    /// Message number k is the catalogue entry at position k − 1. A number the catalogue does not hold
    /// (or no catalogue yet) gets a generic text rather than an empty popup.
    /// </summary>
    public static (string title, string message) Message(Settings? settings, int number)
    {
        var messages = settings?.messages;
        if (messages is null || number < 1 || number > messages.Length || messages[number - 1]?.value is not { } value)
            return (FALLBACK_TITLE, FALLBACK_MESSAGE);
        return (value.title ?? "", value.message ?? "");
    }
}
