namespace Kv_DWEL_SDK;

public enum UserPropertiesSetPrepareOutcome
{
    InvalidJson = 0,
    NoPayload = 1,
    Ok = 2,
}

public readonly record struct UserPropertiesSetPrepareResult(UserPropertiesSetPrepareOutcome Outcome, string? JsonPayload)
{
    public static UserPropertiesSetPrepareResult Fail(UserPropertiesSetPrepareOutcome outcome) => new(outcome, null);
}

// The check a script's user-properties text passes before it is sent: it must be a JSON object.
public static partial class PafoJsonParser
{
    public static UserPropertiesSetPrepareResult PrepareUserPropertiesSetInput(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return UserPropertiesSetPrepareResult.Fail(UserPropertiesSetPrepareOutcome.NoPayload);
        if (!TryDeserialize(text.Trim(), out var map, UnlimitedDepth))
            return UserPropertiesSetPrepareResult.Fail(UserPropertiesSetPrepareOutcome.InvalidJson);
        return new UserPropertiesSetPrepareResult(UserPropertiesSetPrepareOutcome.Ok, SerializeDictionary(map));
    }
}
