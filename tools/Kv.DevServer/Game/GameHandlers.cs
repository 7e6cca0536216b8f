using Google.Protobuf;
using Kv.Sample.Proto;

namespace Kv.DevServer.Game;

/// <summary>Answers of the sample game's messages. An answer is encrypted when its request was.</summary>
internal sealed class GameHandlers(GameServer server)
{
    public IEnumerable<WireFrame> Handle(WireFrame request, GameSession session)
    {
        try
        {
            return (MsgId)request.MessageId switch
            {
                MsgId.LoginReq => [Answer(request, MsgId.LoginResp, Login(LoginReq.Parser.ParseFrom(request.Payload), session))],
                MsgId.HeartbeatReq => [Answer(request, MsgId.HeartbeatResp, new HeartbeatResp
                {
                    ClientTime = HeartbeatReq.Parser.ParseFrom(request.Payload).ClientTime,
                    ServerTime = Now(),
                })],
                MsgId.EchoReq => [Answer(request, MsgId.EchoResp, new EchoResp { Text = EchoReq.Parser.ParseFrom(request.Payload).Text })],
                _ => [Error(request, 404, $"no handler for message {request.MessageId}")],
            };
        }
        catch (InvalidProtocolBufferException e)
        {
            return [Error(request, 400, e.Message)];
        }
    }

    public WireFrame Error(WireFrame? request, int code, string message)
    {
        server.Log($"game: error {code} for message {request?.MessageId}: {message}");
        var notify = new ErrorNotify { Code = code, Message = message, MsgId = request?.MessageId ?? 0 };
        return new WireFrame((ushort)MsgId.ErrorNotify, server.NextSequence(), request?.IsEncrypted == true ? (short)1 : (short)0, 0,
            notify.ToByteArray());
    }

    private static LoginResp Login(LoginReq request, GameSession session)
    {
        var name = string.IsNullOrEmpty(request.UserId) ? "Guest" : "Guest-" + request.UserId;
        var key = SessionKeys.Create();
        session.SwitchKeyAfterAnswer(key);
        return new LoginResp { Code = 0, Message = "ok", Nickname = name, Coins = 10_000, ServerTime = Now(), SessionKey = key };
    }

    private WireFrame Answer(WireFrame request, MsgId id, IMessage message) =>
        new((ushort)id, server.NextSequence(), request.IsEncrypted ? (short)1 : (short)0, 0, message.ToByteArray());

    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
}
