namespace Sdk.Ios;

/// <summary>A handler of a native event; <paramref name="param"/> is the text the native side sent with it.</summary>
public delegate void OCFunc(string param);
