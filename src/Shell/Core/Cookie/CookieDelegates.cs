namespace Vantor;

/// <summary>Turns the stored value into what <see cref="Cookie.Get(string)"/> returns.</summary>
public delegate object? CookieGetter(object? value);

/// <summary>Stores a new value in place of the default store.</summary>
public delegate void CookieSetter(string key, object? value);

public delegate void CookieSetListener();

/// <summary>Supplies the value of a key that holds none; the result is not stored.</summary>
public delegate object? IfNullGetter();
