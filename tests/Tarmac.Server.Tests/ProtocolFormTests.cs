/*
 * Feeds the same bytes to ProtocolForm.TryParse and to ASP.NET Core's FormPipeReader. A null from
 * TryParse means the body is left to the framework; a form it does return must hold the same keys
 * and values as the framework's.
 */
using System.Buffers;
using System.IO.Pipelines;
using System.Text;
using Microsoft.AspNetCore.WebUtilities;
using Tarmac.Server.Protocol;

namespace Tarmac.Server.Tests;

/// <summary>The server's own form reading against the framework's, on the same bytes.</summary>
public sealed class ProtocolFormTests
{
    [Theory]
    [InlineData("message_type=101&data=%7B%22a%22%3A1%7D", true)]
    [InlineData("message_type=104&data=a+b%2Bc&signature=x%2F%3D%3D", true)]
    [InlineData("data=%E2%82%AC+%F0%9F%8F%8D", true)]            // multi-byte UTF-8, a surrogate pair among them
    [InlineData("data=%FF%FE&message_type=1", false)]             // escapes of bytes that are not UTF-8 stay written
    [InlineData("data=100%25+%zz+%4+%", true)]                    // broken escapes stay as they are
    [InlineData("DATA=x&Message_Type=101", true)]                  // keys in another case
    [InlineData("message_type=&data=", true)]
    [InlineData("", true)]
    [InlineData("data=\u00e9t\u00e9", false)]                       // raw bytes beyond ASCII
    [InlineData("data=1&data=2", false)]                          // repeated: the framework joins them
    [InlineData("data=1&DATA=2", false)]
    [InlineData("data=1&", false)]
    [InlineData("=1&data=2", false)]
    [InlineData("data", false)]
    [InlineData("a=1&b=2&c=3&d=4&e=5&f=6&g=7&h=8&i=9&j=10&k=11&l=12&m=13&n=14&o=15&p=16&q=17", false)]
    public async Task Plain_forms_read_as_the_framework_reads_them_and_the_rest_go_to_it(string body, bool plain)
    {
        // UTF-8 turns the raw "é" into two unescaped bytes above 0x7F, which is what that row
        // needs.
        var bytes = Encoding.UTF8.GetBytes(body);
        var ours = ProtocolForm.TryParse(new ReadOnlySequence<byte>(bytes));
        Assert.Equal(plain, ours is not null);
        if (ours is null)
            return;

        var pipe = new Pipe();
        await pipe.Writer.WriteAsync(bytes);
        // Completing the writer marks the end of the body; without it the form reader would wait
        // for more bytes.
        await pipe.Writer.CompleteAsync();
        var theirs = await new FormPipeReader(pipe.Reader).ReadFormAsync();
        // The loop below walks only the framework's keys, so an extra key on our side would show
        // up here alone.
        Assert.Equal(theirs.Count, ours.Count);
        foreach (var (key, value) in theirs)
        {
            Assert.True(ours.TryGetValue(key, out var mine), key);
            Assert.Equal(value.ToString(), mine.ToString());
            // Keys must be found whatever their case.
            Assert.Equal(value.ToString(), ours[key.ToUpperInvariant()].ToString());
        }
        // An absent key reads as empty instead of throwing.
        Assert.Equal("", ours["absent"].ToString());
    }

    [Fact]
    public void A_long_key_goes_to_the_framework()
    {
        // The key limit is inclusive: 64 characters are parsed, 65 are not.
        Assert.Null(ProtocolForm.TryParse(new ReadOnlySequence<byte>(Encoding.ASCII.GetBytes(new string('k', 65) + "=1"))));
        Assert.NotNull(ProtocolForm.TryParse(new ReadOnlySequence<byte>(Encoding.ASCII.GetBytes(new string('k', 64) + "=1"))));
    }
}
