// An OpenID provider on loopback for the browser sign-in tests: one native client (any loopback port, PKCE,
// refresh tokens with offline_access and prompt=consent) and test users who sign in with any password.
// Usage: node provider.mjs PORT [CLIENT_ID]. Prints "ready ISSUER" once it listens.
import { generateKeyPairSync, randomBytes } from 'node:crypto';
import Provider from 'oidc-provider';

const port = Number(process.argv[2] || 0);
const clientId = process.argv[3] || 'tavlo-test-desktop';
const issuer = `http://127.0.0.1:${port}`;

const users = {
  'ada@example.test': { name: 'Ada Tester', email: 'ada@example.test' },
  'bo@example.test': { name: 'Bo Tester', email: 'bo@example.test' },
};

const { privateKey } = generateKeyPairSync('rsa', { modulusLength: 2048 });
const jwk = { ...privateKey.export({ format: 'jwk' }), kid: randomBytes(8).toString('hex'), alg: 'RS256', use: 'sig' };

const provider = new Provider(issuer, {
  clients: [{
    client_id: clientId,
    application_type: 'native',
    token_endpoint_auth_method: 'none',
    grant_types: ['authorization_code', 'refresh_token'],
    response_types: ['code'],
    redirect_uris: ['http://127.0.0.1/callback'],
  }],
  jwks: { keys: [jwk] },
  cookies: { keys: [randomBytes(16).toString('hex')] },
  scopes: ['openid', 'offline_access', 'profile', 'email'],
  claims: { openid: ['sub'], profile: ['name'], email: ['email'] },
  // The game reads the player's name from the ID token itself.
  conformIdTokenClaims: false,
  pkce: { required: () => true },
  features: { devInteractions: { enabled: true }, revocation: { enabled: true } },
  ttl: { AccessToken: 600, AuthorizationCode: 60, IdToken: 600, RefreshToken: 3600, Interaction: 600, Session: 3600, Grant: 3600 },
  async findAccount(ctx, id) {
    const user = users[id];
    if (!user) return undefined;
    return { accountId: id, claims: async () => ({ sub: id, ...user }) };
  },
});

provider.listen(port, '127.0.0.1', () => console.log(`ready ${issuer}`));
