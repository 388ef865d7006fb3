namespace Vantor;

/// <summary>One step of a chain; it hands over by calling <paramref name="next"/>.</summary>
public delegate void AsyncWaitNextDelegate(Action next);

/// <summary>A step that may call <paramref name="kill"/>, which only logs: chains cannot be aborted.</summary>
public delegate void AsyncThenDelegate(Action next, Action kill);

public delegate void AsyncThenDelegateEasy(Action next);

/// <summary>Runs on a worker thread; the chain goes on once <paramref name="next"/> was called.</summary>
public delegate void AsyncThreadDelegate(Action next);

/// <summary>Runs on a worker thread with its parameter; the chain goes on once <paramref name="next"/> was called.</summary>
public delegate void AsyncThreadDelegateFull(object? param, Action next);
