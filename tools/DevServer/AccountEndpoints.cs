/*
 * Maps the HTTP side of a local account server onto AccountStore, which holds the rules and throws
 * AccountError to refuse a request. Each protocol route passes a small lambda to Handle, which
 * applies fault rules, reads and parses the body, runs the lambda and turns its result or refusal
 * into JSON. The lambdas do little checking of their own: Text yields null for a missing or
 * non-string member, and the store decides what that means. AccountService is shared by the routes
 * and carries the test state: the recorded requests and a one-shot reply mode, which Malformed
 * applies last.
 */
using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http.Features;

namespace Tarn.DevServer;

/// <summary>
/// The account endpoints under a base path ending in "/": "sms/generate", "sms/validate",
/// "accounts/password", "accounts/bind", "accounts", "accounts/revoke" and "paystub". Errors answer
/// 200 with an error object, as the protocol has it; a body over <see cref="MaxBodyBytes"/> answers
/// 413. Neither addresses nor bodies are logged: they carry passwords, tokens and codes. The
/// test-only endpoints under "test/" exist only when switched on.
/// </summary>
internal static class AccountEndpoints
{
    /// <summary>The longest request body taken; the protocol's bodies are a few hundred bytes.</summary>
    public const int MaxBodyBytes = 64 * 1024;

    /// <summary>
    /// Shared by the login route, which writes the member, and Malformed, which must recognise it
    /// to leave it in place.
    /// </summary>
    private const string DeviceSecretMember = "device_secret";

    public static void MapAccounts(this WebApplication app, AccountService service, FaultRules faults, ConcurrentQueue<string> requests)
    {
        var basePath = service.BasePath;
        app.MapPost(basePath + "sms/generate", Task<IResult> (HttpContext context) => Handle(context, service, faults, requests, body =>
        {
            service.Store.SendCode(Text(body, "mobile"), Text(body, "purpose"));
            return new JsonObject { ["mobile"] = Text(body, "mobile"), ["purpose"] = Text(body, "purpose") };
        }));
        app.MapGet(basePath + "sms/validate", Task<IResult> (HttpContext context) => Handle(context, service, faults, requests, _ =>
        {
            var query = context.Request.Query;
            // With consume false a correct code stays usable for the bind, password or login call
            // that follows. A wrong one still uses up an attempt, because the store commits its
            // count before the refusal leaves it.
            service.Store.CheckCode(query["mobile"].ToString(), query["smscode"].ToString(), consume: false);
            return new JsonObject { ["mobile"] = query["mobile"].ToString() };
        }));
        app.MapPost(basePath + "accounts/password", Task<IResult> (HttpContext context) => Handle(context, service, faults, requests, body =>
        {
            service.Store.ChangePassword(Text(body, "acctype"), Text(body, "accid"), Text(body, "smscode"), Text(body, "password"));
            return new JsonObject { ["accid"] = Text(body, "accid") };
        }));
        app.MapPost(basePath + "accounts/bind", Task<IResult> (HttpContext context) => Handle(context, service, faults, requests, body =>
        {
            // The reply's openid is the phone account's: for a guest it is the id sent, for a
            // channel account the id of the phone account it was bound to.
            var openID = service.Store.Bind(Text(body, "acctype"), Text(body, "openid"), Text(body, "mobile"), Text(body, "smscode"), Text(body, "token"), Text(body, "uid"));
            return new JsonObject { ["mobile"] = Text(body, "mobile"), ["openid"] = openID };
        }));
        app.MapPost(basePath + "accounts", Task<IResult> (HttpContext context) => Handle(context, service, faults, requests, body =>
        {
            // For "open_token" this member carries the open id, not a phone number or device id.
            var accID = Text(body, "accid");
            // Arm order matters: a phone login with any non-null smscode takes the code path, even
            // if a password is present too. A numeric smscode such as 123456 also lands there, but
            // Text turns it into null and the store answers "1001".
            var reply = Text(body, "acctype") switch
            {
                "phone_number" when body?["smscode"] is not null => service.Store.LoginWithCode(accID, Text(body, "smscode")),
                "phone_number" => service.Store.LoginWithPassword(accID, Text(body, "password"), context.Connection.RemoteIpAddress?.ToString()),
                "device_id" => service.Store.LoginAsGuest(accID, Text(body, "device_secret")),
                "open_token" => service.Store.LoginWithToken(accID, Text(body, "token")),
                _ => throw new AccountError("100", "unknown acctype"),
            };
            var answer = new JsonObject { ["openid"] = reply.OpenID, ["accid"] = reply.AccID, ["token"] = reply.Token, ["acctype"] = reply.AccType };
            // Set only when this login issued the secret; later guest logins leave the member out.
            if (reply.DeviceSecret is not null)
                answer[DeviceSecretMember] = reply.DeviceSecret;
            return answer;
        }));
        app.MapPost(basePath + "accounts/revoke", Task<IResult> (HttpContext context) => Handle(context, service, faults, requests, body =>
        {
            service.Store.Revoke(Text(body, "openid"), Text(body, "token"));
            return new JsonObject { ["openid"] = Text(body, "openid") };
        }));
        app.MapPost(basePath + "paystub", Task<IResult> (HttpContext context) => Handle(context, service, faults, requests, body =>
        {
            service.Store.PayStub(Text(body, "openid"), Text(body, "token"), Text(body, "orderid"), Text(body, "product_id"));
            // The amount is only echoed; the store records the order id, open id and product id.
            return new JsonObject { ["orderid"] = Text(body, "orderid"), ["pay_status"] = "stub", ["product_id"] = Text(body, "product_id"), ["amount"] = Text(body, "amount") };
        }));

        if (!service.TestEndpoints)
            return;
        app.MapGet(basePath + "test/sms", (string mobile) => service.Store.LastCode(mobile) is { } code ? Results.Text(code) : Results.NotFound());
        app.MapGet(basePath + "test/requests", () => Results.Json(service.Recorded.ToArray()));
        app.MapPost(basePath + "test/reply", (string mode) =>
        {
            if (!Enum.TryParse<AccountReplyMode>(mode, true, out var parsed))
                return Results.BadRequest("modes: " + string.Join(", ", Enum.GetNames<AccountReplyMode>()));
            // Holds one pending mode: a second call before the next account reply replaces the
            // first.
            service.NextReply = parsed;
            return Results.Ok();
        });
    }

    private static async Task<IResult> Handle(HttpContext context, AccountService service, FaultRules faults, ConcurrentQueue<string> requests, Func<JsonObject?, JsonObject> work)
    {
        var request = context.Request;
        var rule = await FaultedRequest.BeginAsync(context, request.Path.Value ?? "", faults, requests);
        if (rule is { Stall: true })
        {
            await FaultedRequest.StallAsync(context);
            return Results.Empty;
        }
        // Returns before the body is read, so a faulted request is not recorded, does not reach
        // the store and leaves a pending reply mode for a later one.
        if (rule?.StatusCode is { } status)
            return Results.Text("fault " + status, statusCode: status);

        // Must come before the first read: the limit turns read-only once reading starts, and
        // setting it then throws.
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
            limit.MaxRequestBodySize = MaxBodyBytes;
        string raw;
        try
        {
            using var reader = new StreamReader(request.Body, Encoding.UTF8);
            raw = await reader.ReadToEndAsync(context.RequestAborted);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
        }
        // Recorded before parsing, so bodies that are not valid JSON are listed as well.
        if (service.TestEndpoints)
            service.Recorded.Enqueue(new AccountRequestRecord(request.Method, request.Path.Value ?? "", request.QueryString.Value ?? "", raw));
        JsonObject? body = null;
        if (raw.Length > 0)
        {
            try
            {
                // Valid JSON that is not an object, such as [1], also gives null, so each member
                // then reads as missing.
                body = JsonNode.Parse(raw) as JsonObject;
            }
            catch (JsonException)
            {
                body = null;
            }
        }

        JsonObject reply;
        try
        {
            // The store blocks its thread while it waits for its gate, up to 30 seconds, and while
            // it hashes passwords. Cancellation only prevents work that has not started; a running
            // store call finishes.
            reply = await Task.Run(() => work(body), context.RequestAborted);
        }
        catch (AccountError e)
        {
            reply = new JsonObject { ["error"] = new JsonObject { ["code"] = e.Code, ["message"] = e.Message } };
        }
        // The mode is taken after the work, so a malformed reply can follow a change that was
        // really stored, and refusals are reshaped too. Taking it resets the mode to Normal.
        return Malformed(service.TakeReplyMode(), reply);
    }

    private static IResult Malformed(AccountReplyMode mode, JsonObject reply)
    {
        switch (mode)
        {
            case AccountReplyMode.Empty:
                return Results.Text("", "application/json");
            case AccountReplyMode.ErrorAsText:
                return Results.Text("""{"error":"something went wrong"}""", "application/json");
            case AccountReplyMode.NumericCode:
                return Results.Text("""{"error":{"code":1002,"message":""}}""", "application/json");
            case AccountReplyMode.NotJson:
                return Results.Text("<html>ok</html>", "text/html");
            case AccountReplyMode.MissingMembers:
                // Drops the last member other than the device secret, of which the store keeps
                // only a hash and so could not send again. A first guest login loses acctype; a
                // refusal loses error and becomes {}.
                var last = reply.Select(p => p.Key).LastOrDefault(k => k != DeviceSecretMember);
                if (last is not null)
                    reply.Remove(last);
                break;
        }
        return Results.Text(reply.ToJsonString(), "application/json");
    }

    /// <summary>
    /// Only JSON strings count: {"mobile": 13800000000} gives null, which the store refuses as an
    /// invalid phone number.
    /// </summary>
    private static string? Text(JsonObject? body, string key) => body?[key] is JsonValue value && value.TryGetValue<string>(out var text) ? text : null;
}
