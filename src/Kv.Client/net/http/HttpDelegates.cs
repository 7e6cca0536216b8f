namespace Kv.Client.Net;

/// <summary>Answer callback: the object is the answer's text or, for a binary answer, its byte array.</summary>
public delegate void HttpEventHandler(string id, object json);

public delegate void HttpErrorDelegate(string id, string err);

/// <summary>Raised by the network-detection view with its result as JSON.</summary>
public delegate void NetDetectionHandler(string res);
