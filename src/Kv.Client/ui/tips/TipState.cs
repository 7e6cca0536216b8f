namespace Kv.Client.Ui;

public enum TipState
{
    None = 0,
    Start = 1,
    Showing = 2,
    Finish = 3,
}
