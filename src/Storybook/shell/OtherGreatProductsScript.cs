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

    static string[] LoadAddresses()
    {
        var asset = Resources.LoadText(PagesResource);
        return asset == null ? new string[5] : ReadPages(asset.text, log: true).Select(p => p.address).ToArray();
    }

    /// <summary>
    /// The five buttons' titles and addresses in a "productPages" document:
    /// <c>{ "pages": [ { "button": 1, "title": "…", "address": "https://…" }, … ] }</c>, indexed by button; a broken
    /// document or entry gives empty ones (logged when asked). Never throws.
    /// </summary>
    public static (string title, string address)[] ReadPages(string text, bool log)
    {
        var found = new (string title, string address)[5];
        Array.Fill(found, ("", ""));
        try
        {
            using var doc = JsonDocument.Parse(text ?? "");
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("pages", out var pages) || pages.ValueKind != JsonValueKind.Array)
            {
                if (log) Log.Error($"\"{PagesResource}\" has no \"pages\" list; the product buttons open nothing.");
                return found;
            }
            foreach (var page in pages.EnumerateArray())
            {
                if (page.ValueKind != JsonValueKind.Object
                    || !page.TryGetProperty("button", out var button) || button.ValueKind != JsonValueKind.Number
                    || !button.TryGetInt32(out var n) || n < 1 || n > 5
                    || !page.TryGetProperty("address", out var address) || address.ValueKind != JsonValueKind.String)
                {
                    if (log) Log.Warning($"\"{PagesResource}\": an entry without a button from 1 to 5 and an address is skipped.");
                    continue;
                }
                var title = page.TryGetProperty("title", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() ?? "" : "";
                found[n - 1] = (title, address.GetString() ?? "");
            }
            return found;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or ArgumentException)
        {
            // Valid JSON may still hold text that is no text (a lone surrogate).
            if (log) Log.Error($"\"{PagesResource}\" cannot be read ({ex.Message}); the product buttons open nothing.");
            Array.Fill(found, ("", ""));
            return found;
        }
    }
}
