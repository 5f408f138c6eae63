/* placeholder until the Lua helpers land */
int varnlua_version(void) { return 1; }
