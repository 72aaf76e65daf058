namespace Brakmar.Game.Table;

public partial class MainManager
{
    /// <summary>Raised by the API client when a reply has been applied; the table's post-reply sequence waits on it and clears it.</summary>
    public static bool hasResponse;
}
