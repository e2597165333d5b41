/// <summary>The handler of one channel event number.</summary>
public delegate void MevTypeEventDelegate(MevTypeEvent evt);
