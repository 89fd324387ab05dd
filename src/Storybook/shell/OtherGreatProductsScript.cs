using System.Text.Json;
using Storybook.Platform;
using Storybook.Platform.Data;

namespace Storybook.Shell;

/// <summary>The menu's product page: each of its five buttons opens one companion product's web page.</summary>
public sealed class OtherGreatProductsScript : Component
{
    /// <summary>The packaged setting with one address per button.</summary>
    public const string PagesResource = "productPages";

    string[]? addresses;

    /// <summary>Bound to five buttons, which pass 1 to 5; any other number does nothing.</summary>
    public void visitWebsite(int menuNum)
    {
        if (menuNum < 1 || menuNum > 5) return;
        var pages = addresses ??= LoadAddresses();
        var address = menuNum <= pages.Length ? pages[menuNum - 1] : "";
        if (string.IsNullOrEmpty(address))
        {
            Log.Warning($"No product page is set for button {menuNum} in \"{PagesResource}\".");
            return;
        }
        Browser.Open(address);
    }

    /// <summary>The address button <paramref name="menuNum"/> opens; empty when none is set.</summary>
    public string AddressOf(int menuNum)
    {
        if (menuNum < 1 || menuNum > 5) return "";
        var pages = addresses ??= LoadAddresses();
        return menuNum <= pages.Length ? pages[menuNum - 1] ?? "" : "";
    }

    /// <summary>
    /// The addresses of "productPages": <c>{ "pages": [ { "button": 1, "title": "…", "address": "https://…" }, … ] }</c>,
    /// indexed by button; a missing or broken document gives none.
    /// </summary>
    static string[] LoadAddresses()
    {
        var found = new string[5];
        var asset = Resources.LoadText(PagesResource);
        if (asset == null) return found;
        try
        {
            using var doc = JsonDocument.Parse(asset.text);
            if (!doc.RootElement.TryGetProperty("pages", out var pages) || pages.ValueKind != JsonValueKind.Array)
            {
                Log.Error($"\"{PagesResource}\" has no \"pages\" list; the product buttons open nothing.");
                return found;
            }
            foreach (var page in pages.EnumerateArray())
            {
                if (page.ValueKind != JsonValueKind.Object
                    || !page.TryGetProperty("button", out var button) || !button.TryGetInt32(out var n) || n < 1 || n > 5
                    || !page.TryGetProperty("address", out var address) || address.ValueKind != JsonValueKind.String)
                {
                    Log.Warning($"\"{PagesResource}\": an entry without a button from 1 to 5 and an address is skipped.");
                    continue;
                }
                found[n - 1] = address.GetString() ?? "";
            }
        }
        catch (JsonException ex)
        {
            Log.Error($"\"{PagesResource}\" is not valid JSON ({ex.Message}); the product buttons open nothing.");
        }
        return found;
    }
}
