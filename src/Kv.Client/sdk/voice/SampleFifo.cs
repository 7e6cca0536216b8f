namespace Kv.Client.Sdk.Voice;

/// <summary>Captured samples waiting to fill whole frames, oldest first.</summary>
public sealed class SampleFifo
{
    private readonly PooledList<float> samples = PooledList<float>.Obtain();

    public int Count => samples.Count;

    public void Append(FixedBuffer<float> buffer)
    {
        int old = samples.Count;
        samples.EnsureCapacity(old + buffer.Length);
        samples.ForceCount(old + buffer.Length);
        Array.Copy(buffer.Items, 0, samples.Items, old, buffer.Length);
    }

    /// <summary>Fills target with the oldest samples and removes them, when enough are queued.</summary>
    public bool TryTake(float[] target)
    {
        if (samples.Count < target.Length) return false;
        Array.Copy(samples.Items, target, target.Length);
        samples.RemoveRange(0, target.Length);
        return true;
    }
}
