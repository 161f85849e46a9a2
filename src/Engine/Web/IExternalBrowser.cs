namespace Engine.Web;

/// <summary>The platform's browser outside the program, which shows pages a web view cannot show itself.</summary>
public interface IExternalBrowser
{
    /// <summary>Opens the page; null when it was handed to the browser, otherwise why not.</summary>
    string? Open(string url);
}
