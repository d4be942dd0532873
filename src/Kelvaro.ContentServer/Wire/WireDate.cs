/*
 * Converts dates between the wire form and the stored text, without any time zone conversion. Both
 * formats are matched exactly and with the invariant culture, so the server's locale has no
 * effect.
 */
using System.Globalization;

namespace Kelvaro.ContentServer.Wire;

/// <summary>Dates on the wire ("dd-MM-yyyy HH:mm:ss", the device's local time) and in the database (sortable text).</summary>
public static class WireDate
{
    public const string WireFormat = "dd-MM-yyyy HH:mm:ss";
    public const string StoreFormat = "yyyy-MM-dd HH:mm:ss";

    public static bool TryParse(string text, out DateTime value) =>
        DateTime.TryParseExact(text.Trim(), WireFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out value);

    public static string ToStore(DateTime d) => d.ToString(StoreFormat, CultureInfo.InvariantCulture);

    /// <summary>
    /// Stored text that does not match the store format is returned unchanged instead of failing.
    /// </summary>
    public static string StoreToWire(string stored) =>
        DateTime.TryParseExact(stored, StoreFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)
            ? d.ToString(WireFormat, CultureInfo.InvariantCulture)
            : stored;
}
