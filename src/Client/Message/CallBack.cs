namespace Client.Message;

// The callbacks of both buses and of the windows. A callback is a handler bound to its owner (the
// delegate's target; a static handler has none). Two callbacks are equal when owner and handler are
// equal, so a fresh callback naming the same owner and handler removes a listener. A combined
// callback calls its entries in the order they were added.
//
// The type parameters are deliberately invariant: CallBack<tagMsgBoxEvent> and CallBack<tagGameEvent>
// are different signatures and never convert into each other.

public delegate void CallBack();

public delegate void CallBack<T>(T arg1);

public delegate void CallBack<T, X>(T arg1, X arg2);

public delegate void CallBack<T, X, Y>(T arg1, X arg2, Y arg3);

public delegate void CallBack<T, X, Y, Z>(T arg1, X arg2, Y arg3, Z arg4);

public delegate void CallBack<T, X, Y, Z, W>(T arg1, X arg2, Y arg3, Z arg4, W arg5);
