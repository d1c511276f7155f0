/*
 * Turns the text of a CSV sheet into rows of fields in one pass, character by character. Parse
 * keeps the state of the current field and row, and its local EndRow stores a finished row and
 * resets that state. Malformed quoting throws DataBuildException, so a caller gets the whole sheet
 * or nothing.
 */
using System.Text;

namespace Vorn.Content;

/// <summary>
/// A spreadsheet export in CSV (RFC 4180: commas, double-quoted fields with "" for a quote, line
/// breaks inside quotes, CRLF or LF), UTF-8 with or without a byte-order mark. Blank lines are skipped.
/// </summary>
internal static class CsvTable
{
    /// <summary>
    /// Line is the 1-based line where the row starts, since quoted breaks can spread a row over
    /// several.
    /// </summary>
    public readonly record struct Row(int Line, string[] Fields);

    public static List<Row> Parse(string text, string fileName)
    {
        var rows = new List<Row>();
        var fields = new List<string>();
        var field = new StringBuilder();
        int line = 1, rowLine = 1;
        bool quoted = false, closedQuote = false, rowStarted = false;
        int i = text.Length > 0 && text[0] == '\uFEFF' ? 1 : 0;
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (quoted)
            {
                if (c != '"')
                {
                    // A break inside quotes stays in the field, along with its CR, but must still
                    // be counted to keep later line numbers right.
                    if (c == '\n')
                        line++;
                    field.Append(c);
                }
                else if (i + 1 < text.Length && text[i + 1] == '"')
                {
                    field.Append('"');
                    i++;
                }
                else
                {
                    quoted = false;
                    closedQuote = true;
                }
                continue;
            }
            if (c == ',')
            {
                fields.Add(field.ToString());
                field.Clear();
                closedQuote = false;
                rowStarted = true;
            }
            else if (c == '\n')
            {
                EndRow();
                line++;
                rowLine = line;
            }
            else if (c == '\r')
                continue;
            else if (closedQuote)
                throw new DataBuildException(string.Format("{0}:{1}: text after a closing quote", fileName, line));
            else if (c == '"')
            {
                if (field.Length > 0)
                    throw new DataBuildException(string.Format("{0}:{1}: a quote inside an unquoted field", fileName, line));
                quoted = true;
                // Set even when the quotes hold nothing, so a line of just "" yields a row with
                // one empty field and does not pass as blank.
                rowStarted = true;
            }
            else
            {
                field.Append(c);
                rowStarted = true;
            }
        }
        // By now line has run on to the end of the text, so the message gives the row's start.
        if (quoted)
            throw new DataBuildException(string.Format("{0}:{1}: a quoted field is not closed", fileName, rowLine));
        // Stores a last row that has no line break after it; after a final break it adds nothing.
        EndRow();
        return rows;

        void EndRow()
        {
            if (rowStarted)
            {
                fields.Add(field.ToString());
                rows.Add(new Row(rowLine, fields.ToArray()));
            }
            fields.Clear();
            field.Clear();
            closedQuote = false;
            rowStarted = false;
        }
    }
}
