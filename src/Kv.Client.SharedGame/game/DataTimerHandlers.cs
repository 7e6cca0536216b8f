/*
 * Gives listeners the timer itself, on progress and at its end.
 */
namespace Kv.Client.SharedGame;

public delegate void DataTimerUpdateHandler(DataTimer timer);
public delegate void DataTimerEndHandler(DataTimer timer);
