namespace Vantor;

/// <summary>A callback without arguments, as the scripts hand it over.</summary>
public delegate void VCallback();
