/*
 * Checks how HttpWire finds the end of a response head and what it reads from it. Each row passes
 * through HeadLength, whole and one byte short, and then through Parse, whose result or exception
 * is flattened into one text and compared with the expected one. In the rows without a usable
 * length the connection is marked "close", since only its closing can then end the body.
 */
namespace Vorn.Core.Tests;

/// <summary>The download socket road's reading of an answer's head, against heads a server may send.</summary>
public sealed class HttpWireTests
{
    // what a head says, as "status length from whole keep"; "!" and a fragment of the message for one refused
    [Theory]
    [InlineData("HTTP/1.1 200 OK\r\nContent-Length: 5\r\n\r\n", "200 5 - - keep")]
    [InlineData("HTTP/1.1 206 Partial\nContent-Range: bytes 5-9/10\nContent-Length: 5\n\n", "206 5 5 10 keep")] // bare line feeds
    [InlineData("HTTP/1.1 200\r\ncontent-length:5\r\n\r\n", "200 5 - - keep")]                                // no reason, no space, any case
    [InlineData("HTTP/1.0 200 OK\r\nContent-Length: 5\r\n\r\n", "200 5 - - close")]
    [InlineData("HTTP/1.0 200 OK\r\nConnection: keep-alive\r\nContent-Length: 5\r\n\r\n", "200 5 - - keep")]
    [InlineData("HTTP/1.1 200 OK\r\nConnection: close\r\nContent-Length: 5\r\n\r\n", "200 5 - - close")]
    [InlineData("HTTP/1.1 200 OK\r\nContent-Length: 5\r\nContent-Length: 6\r\n\r\n", "200 - - - close")]      // two lengths: none
    [InlineData("HTTP/1.1 200 OK\r\nContent-Length: 5\r\nContent-Length: 5\r\n\r\n", "200 5 - - keep")]
    [InlineData("HTTP/1.1 200 OK\r\nContent-Length: -5\r\n\r\n", "200 - - - close")]
    [InlineData("HTTP/1.1 200 OK\r\nContent-Length: 99999999999999999999\r\n\r\n", "200 - - - close")]
    [InlineData("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\nContent-Length: 5\r\n\r\n", "200 - - - close")] // chunks: no length
    [InlineData("HTTP/1.1 206 P\r\nContent-Range: bytes 9-5/10\r\nContent-Length: 0\r\n\r\n", "206 0 - - keep")]    // a backwards range is none
    [InlineData("HTTP/1.1 206 P\r\nContent-Range: bytes 5-10/10\r\nContent-Length: 6\r\n\r\n", "206 6 - - keep")]   // past the end
    [InlineData("HTTP/1.1 416 R\r\nContent-Range: bytes */10\r\nContent-Length: 0\r\n\r\n", "416 0 - 10 keep")]
    [InlineData("HTTP/2 200\r\n\r\n", "! HTTP/1 status line")]
    [InlineData("HTTP/1.1 20 OK\r\n\r\n", "! HTTP/1 status line")]
    [InlineData("HTTP/1.1 099 Low\r\n\r\n", "! not one")]
    [InlineData("<html>\r\n\r\n", "! HTTP/1 status line")]
    [InlineData("HTTP/1.1 200 OK\r\nno colon here\r\n\r\n", "! 'name: value'")]
    [InlineData("HTTP/1.1 200 OK\r\n folded: line\r\n\r\n", "! 'name: value'")]
    public void A_head_is_read_for_what_a_download_needs_and_one_that_is_not_HTTP_1_is_refused_by_name(string head, string expected)
    {
        // Latin1 turns each character into one byte, so the byte count equals the length of the
        // text in the row.
        var bytes = System.Text.Encoding.Latin1.GetBytes(head);
        // The length includes the closing blank line. Refused heads pass this too: finding the end
        // does not judge the content, which is left to Parse.
        Assert.Equal(bytes.Length, HttpWire.HeadLength(bytes));
        // Without its last byte the head is unfinished, and -1 tells a reader to wait for more.
        Assert.Equal(-1, HttpWire.HeadLength(bytes.AsSpan(0, bytes.Length - 1)));
        string got;
        try
        {
            var h = HttpWire.Parse(bytes);
            static string N(long? v) => v?.ToString() ?? "-";
            // Absent values print as "-". With "Content-Range: bytes 5-9/10" and a length of 5
            // this gives "206 5 5 10 keep": body length 5, starting at 5, of a whole of 10.
            got = $"{h.Status} {N(h.ContentLength)} {N(h.RangeFrom)} {N(h.RangeLength)} {(h.KeepAlive ? "keep" : "close")}";
        }
        catch (System.Net.Http.HttpRequestException e)
        {
            Assert.Equal(System.Net.Http.HttpRequestError.InvalidResponse, e.HttpRequestError);
            // A refusal matches by fragment: expected[2..] drops the "! " and the rest must occur
            // in the message. On a mismatch the real message goes into got, so the failed
            // assertion shows it.
            got = expected.StartsWith('!') && e.Message.Contains(expected[2..]) ? expected : "! " + e.Message;
        }
        Assert.Equal(expected, got);
    }
}
