using Sproto;

namespace Vorn.Core.Tests.Net;

public class SprotoRpcTests
{
    // protocol 7: request Person, response Data; protocol 8: request only; protocol 9: response nil
    private sealed class Proto : ProtocolBase
    {
        public Proto()
        {
            Protocol.SetRequest<Person>(7);
            Protocol.SetResponse<Data>(7);
            Protocol.SetRequest<Person>(8);
            Protocol.SetRequest<Person>(9);
        }
    }

    [Fact]
    public void A_request_and_its_answer_travel_through_both_sides()
    {
        var client = new SprotoRpc(new Proto());
        var server = new SprotoRpc(new Proto());
        var asked = server.Dispatch(client.Request(7, new Person { name = "Ann" }, session: 42));
        Assert.Equal((EnumRpcKind.kRequest, 7, 42L), (asked.Kind, asked.Tag, asked.Session!.Value));
        Assert.Equal("Ann", ((Person)asked.RequestObj!).name);

        var answered = client.Dispatch(server.Response(42, new Data { number = 5 }));
        Assert.Equal((EnumRpcKind.kResponse, 7), (answered.Kind, answered.Tag));
        Assert.Equal(5, ((Data)answered.ResponseObj!).number);
        Assert.Equal(0, client.PendingSessions);

        // a request without a session wants no answer; an empty answer decodes to no body
        Assert.Null(server.Dispatch(client.Request(8, new Person())).Session);
        client.Request(9, new Person(), session: 43);
        var nil = client.Dispatch(server.Response(43));
        Assert.Equal(EnumRpcKind.kResponse, nil.Kind);
        Assert.Null(nil.ResponseObj);
    }

    [Fact]
    public void What_a_peer_should_not_send_is_an_error_value()
    {
        var client = new SprotoRpc(new Proto());
        var stranger = new SprotoRpc(new Proto());
        var unknownTag = new SprotoRpc(new ProtocolBase());
        Assert.Contains("unknown protocol 99", client.Dispatch(Packed(new SprotoType.Package { type = 99 }, 0)).Error);
        Assert.Contains("unknown session 5", client.Dispatch(stranger.Response(5, new Data())).Error);
        Assert.Contains("damaged", client.Dispatch([0xFF]).Error);
        Assert.Equal(EnumRpcKind.kError, unknownTag.Dispatch(client.Request(7, new Person())).Kind);
    }

    private static byte[] Packed(SprotoType.Package header, int pad) =>
        SprotoPack.pack(header.encode().Concat(new byte[pad]).ToArray());

    [Fact]
    public void The_dictionary_answers_by_tag_without_adding_entries()
    {
        var d = new Proto().Protocol;
        Assert.Null(d.GenResponse(8, new Person().encode(), 0));
        Assert.False(d.HasResponse(100));
        Assert.False(d.MetaDictionary.ContainsKey(100));
        Assert.Throws<KeyNotFoundException>(() => d.GenRequest(100, [], 0));
        Assert.Throws<ArgumentException>(() => d.SetRequest<SprotoTypeBase>(1));
    }
}
