/*
 * Pins down the two lookups that decide how a popup looks and reads: its template, from name and
 * scene together, and its error flag and message number, from the name alone.
 */
using Brakmar.Game.UI;

namespace Brakmar.Game.Tests.UI;

public class PopupCatalogTests
{
    /// <summary>
    /// The scene matters for the connection popups: 3 elsewhere, but 7 in AlAbordaje. An unknown
    /// name yields -1, not an exception.
    /// </summary>
    [Theory]
    [InlineData("MENU", "Login", 0)]
    [InlineData("HELP", "Main", 1)]
    [InlineData("DAILY", "Login", 2)]
    [InlineData("KNOWN_ERROR", "AlAbordaje", 7)] // the ball scene's popups are fixed to the screen
    [InlineData("CONNECTION_LOST", "Main", 3)]
    [InlineData("CONNECTION_LOST", "AlAbordaje", 7)]
    [InlineData("CONNECTION_TIMEDOUT", "AlAbordaje", 7)]
    [InlineData("CONNECTION_TIMEDOUT", "Login", 3)]
    [InlineData("UPDATE", "Login", 4)]
    [InlineData("FREE_CREDITS", "Shop", 5)]
    [InlineData("NOT_FUNDS", "Main", 6)]
    [InlineData("NOPE", "Main", -1)]
    public void Each_name_has_its_template(string name, string scene, int index) =>
        Assert.Equal(index, PopupCatalog.TemplateIndex(name, scene));

    /// <summary>
    /// Number 0 means no fixed catalogue entry: KNOWN_ERROR takes its number from the session's
    /// error code, and CONNECTION_LOST has a title of its own.
    /// </summary>
    [Theory]
    [InlineData("NOT_FUNDS", true, 2)]
    [InlineData("CONNECTION_TIMEDOUT", true, 6)]
    [InlineData("API_IS_DOWN", true, 19)]
    [InlineData("PURCHASE_ERROR", true, 20)]
    [InlineData("UPDATE", true, 23)]
    [InlineData("PURCHASE_SUCCEED", true, 24)]
    [InlineData("KNOWN_ERROR", true, 0)]
    [InlineData("CONNECTION_LOST", true, 0)]
    [InlineData("MENU", false, 0)]
    [InlineData("FREE_CREDITS", false, 0)]
    [InlineData("DAILY", false, 0)]
    public void Error_popups_and_their_message_numbers(string name, bool isError, int number)
    {
        Assert.Equal(isError, PopupCatalog.IsErrorPopup(name));
        Assert.Equal(number, PopupCatalog.MessageNumber(name));
    }
}
