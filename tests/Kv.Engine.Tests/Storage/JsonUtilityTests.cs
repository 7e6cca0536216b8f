using Kv.Engine;

namespace Kv.Engine.Tests.Storage;

public sealed class JsonUtilityTests
{
    public sealed class Record
    {
        public int Count;
        public float Ratio;
        public string? Name;
        public int[] Values = [];
    }

    [Fact]
    public void A_plain_record_travels_by_its_public_fields_in_both_layouts_and_floats_that_are_not_finite_survive()
    {
        var record = new Record { Count = 3, Ratio = float.NaN, Name = "é\"", Values = [1, 2] };
        string compact = JsonUtility.ToJson(record);
        string pretty = JsonUtility.ToJson(record, pretty: true);
        Assert.Equal("""{"Count":3,"Ratio":"NaN","Name":"\u00E9\u0022","Values":[1,2]}""", compact);
        Assert.Contains('\n', pretty);
        foreach (var text in new[] { compact, pretty })
        {
            var back = JsonUtility.FromJson<Record>(text);
            Assert.Equal((3, "é\""), (back.Count, back.Name));
            Assert.Equal([1, 2], back.Values);
            Assert.True(float.IsNaN(back.Ratio));
        }
        Assert.Equal(float.NegativeInfinity, ((Record)JsonUtility.FromJson("""{"Ratio":"-Infinity"}""", typeof(Record))!).Ratio);
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => JsonUtility.FromJson<Record>("{\"Count\":\"x\"}"));
    }
}
