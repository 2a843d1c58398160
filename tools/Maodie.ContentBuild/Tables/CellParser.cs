/*
 * Converts the text of a cell into an int, float, bool or string and stores it in a row through
 * the field's setter. TryStore chooses the parser by the field's type; each parser returns false
 * with a reason written for the person editing the sheet, and TryStore passes that reason on. A
 * null reason means that the value was stored.
 */
using System.Globalization;
using Maodie.Game.ExcelData.Schema;

namespace Maodie.ContentBuild.Tables;

/// <summary>
/// Turns one cell's text into a field value. Numbers are read with the invariant culture (a point as
/// the decimal separator, no thousands separators) so a sheet means the same on every machine.
/// </summary>
public static class CellParser
{
    /// <summary>Stores the cell's value in the row; returns the reason when the text does not fit the field's type.</summary>
    public static string? TryStore<TRow>(TableField<TRow> field, TRow row, string cell)
    {
        // The setter runs only after a successful parse, so a bad cell leaves the row's field
        // untouched.
        switch (field.Type)
        {
            case TableFieldType.Int:
                if (!TryParseInt(cell, out var i, out var intReason))
                {
                    return intReason;
                }

                field.SetInt(row, i);
                return null;
            case TableFieldType.Float:
                if (!TryParseFloat(cell, out var f, out var floatReason))
                {
                    return floatReason;
                }

                field.SetFloat(row, f);
                return null;
            case TableFieldType.Bool:
                if (!TryParseBool(cell, out var b, out var boolReason))
                {
                    return boolReason;
                }

                field.SetBool(row, b);
                return null;
            default:
                // Text is stored exactly as it stands, blank or padded included, so this branch
                // cannot fail; rules about empty names belong to later checks.
                field.SetString(row, cell);
                return null;
        }
    }

    public static bool TryParseInt(string cell, out int value, out string? reason)
    {
        reason = null;
        if (string.IsNullOrWhiteSpace(cell))
        {
            value = 0;
            reason = "empty cell; a whole number is expected";
            return false;
        }

        // This style accepts surrounding spaces and a leading sign but no separators or exponents:
        // " -5 " gives -5, while "1,000" and "1e3" fail.
        if (int.TryParse(cell, NumberStyles.Integer, CultureInfo.InvariantCulture, out value))
        {
            return true;
        }

        // The second parse only picks the message: 3000000000 fits a long but not an int, so it is
        // reported as out of range rather than as not a number.
        reason = long.TryParse(cell, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)
            ? $"'{cell}' is out of range; whole numbers must lie between {int.MinValue} and {int.MaxValue}"
            : $"'{cell}' is not a whole number";
        return false;
    }

    public static bool TryParseFloat(string cell, out float value, out string? reason)
    {
        reason = null;
        if (string.IsNullOrWhiteSpace(cell))
        {
            value = 0;
            reason = "empty cell; a number is expected";
            return false;
        }

        // Exponents are allowed, so "1e3" gives 1000. The finite test turns away "NaN", "Infinity"
        // and text such as "1e39", which parses to infinity because it exceeds a float.
        if (float.TryParse(cell, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value))
        {
            return true;
        }

        // The parse may have left infinity or NaN here, so the value is reset to keep failures at
        // 0.
        value = 0;
        reason = cell.Contains(',')
            ? $"'{cell}' is not a number; use a point as the decimal separator"
            : $"'{cell}' is not a finite number";
        return false;
    }

    public static bool TryParseBool(string cell, out bool value, out string? reason)
    {
        reason = null;
        // Case and surrounding spaces are ignored, so " TRUE " is true; other words, such as
        // "yes", are errors.
        switch (cell.Trim().ToLowerInvariant())
        {
            case "true":
            case "1":
                value = true;
                return true;
            case "false":
            case "0":
                value = false;
                return true;
            default:
                value = false;
                reason = string.IsNullOrWhiteSpace(cell)
                    ? "empty cell; true or false (or 1 or 0) is expected"
                    : $"'{cell}' is not true or false (or 1 or 0)";
                return false;
        }
    }
}
